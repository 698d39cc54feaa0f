#!/usr/bin/env bash
# Makes the release archives: tools/release.sh [--rid RID]... [--mode MODE] [--out DIR]
#   dist/ParkDrive-<version>-linux-x64.tar.gz   folder with ParkDrive, content/, README.txt, desktop entry, icons
#   dist/ParkDrive-<version>-win-x64.zip        folder with ParkDrive.exe, content/, README.txt
#   dist/ParkDrive-<version>-osx-x64.tar.gz     ParkDrive.app (unsigned) and README.txt
#   dist/ParkDrive-<version>-osx-arm64.tar.gz   the same for Apple silicon
# Every archive is self-contained (no .NET needed on the player's machine) and is checked by
# tools/check-archive.sh once written. Default: all four, in the shipped mode.
# Modes: trim-r2r (shipped: framework trimmed, ReadyToRun), r2r, trim, plain (see README "Release builds").
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=(); mode=trim-r2r; out=dist
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("$2"); shift 2 ;;
    --mode) mode=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

case "$mode" in
  plain) props=() ;;
  r2r) props=(-p:PublishReadyToRun=true) ;;
  # Partial trimming cuts only the framework; our own assemblies stay whole, so their reflection (JSON
  # documents, template copies) finds what it looks for. The analyser's warnings are about exactly that.
  trim) props=(-p:PublishTrimmed=true -p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true -p:SuppressTrimAnalysisWarnings=true) ;;
  trim-r2r) props=(-p:PublishTrimmed=true -p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true -p:SuppressTrimAnalysisWarnings=true -p:PublishReadyToRun=true) ;;
  *) echo "release: unknown mode '$mode' (plain, r2r, trim, trim-r2r)" >&2; exit 2 ;;
esac

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)
[ -n "$version" ] || { echo "release: no <Version> in Directory.Build.props" >&2; exit 1; }
grep -q "^## $version " CHANGELOG.md || { echo "release: CHANGELOG.md has no '## $version' section" >&2; exit 1; }

mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT

# fill FILE KEY VALUE...: replaces @KEY@ markers.
fill() {
  local f=$1; shift
  while [ $# -gt 0 ]; do
    KEY="@$1@" VAL="$2" perl -0pi -e 's/\Q$ENV{KEY}\E/$ENV{VAL}/g' "$f"
    shift 2
  done
}

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "release: unsupported RID '$rid'" >&2; exit 2 ;; esac
  name="ParkDrive-$version-$rid"
  pub="$work/publish-$rid"
  echo "== $name ($mode)"
  # ContinuousIntegrationBuild maps source paths to /_/ so stacks name no build machine's folders.
  dotnet publish src/ParkDrive.Desktop -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:ContinuousIntegrationBuild=true "${props[@]}" -o "$pub" >"$work/publish-$rid.log" 2>&1 \
    || { tail -n 30 "$work/publish-$rid.log"; echo "release: publishing $rid failed" >&2; exit 1; }

  stage="$work/stage-$rid/$name"
  mkdir -p "$stage"
  cp packaging/README.txt "$stage/README.txt"
  cp CHANGELOG.md "$stage/CHANGELOG.md"
  case "$rid" in
    linux-x64)
      cp -a "$pub/." "$stage/"
      cp -a content "$stage/content"
      cp packaging/parkdrive.desktop packaging/install-desktop-entry.sh "$stage/"
      for png in packaging/icon/parkdrive-*.png; do
        n=$(basename "$png" .png); n=${n#parkdrive-}
        mkdir -p "$stage/icons/hicolor/${n}x${n}/apps"
        cp "$png" "$stage/icons/hicolor/${n}x${n}/apps/parkdrive.png"
      done
      fill "$stage/README.txt" VERSION "$version" RID "$rid" \
        START "Run ./ParkDrive in this folder (or double-click it). ./install-desktop-entry.sh adds the game
with its icon to your application menu; ./install-desktop-entry.sh --remove takes it away again." \
        SAVES "\$XDG_DATA_HOME/ParkDrive, which is usually ~/.local/share/ParkDrive."
      ;;
    win-x64)
      cp -a "$pub/." "$stage/"
      cp -a content "$stage/content"
      fill "$stage/README.txt" VERSION "$version" RID "$rid" \
        START "Double-click ParkDrive.exe. Windows may warn about an unknown publisher the first time (the game is
not signed): choose \"More info\", then \"Run anyway\"." \
        SAVES "%LOCALAPPDATA%\\ParkDrive, usually C:\\Users\\<you>\\AppData\\Local\\ParkDrive."
      ;;
    osx-*)
      app="$stage/ParkDrive.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$pub/." "$app/MacOS/"
      cp -a content "$app/Resources/content"
      cp packaging/icon/parkdrive.icns "$app/Resources/parkdrive.icns"
      cp packaging/Info.plist "$app/Info.plist"
      fill "$app/Info.plist" VERSION "$version" MINOS "14.0"
      printf 'APPL????' > "$app/PkgInfo"
      fill "$stage/README.txt" VERSION "$version" RID "$rid" \
        START "Move ParkDrive.app to Applications (or anywhere) and open it. The app is not signed or notarised
by Apple, so the first time macOS refuses to open it: right-click (or Control-click) ParkDrive.app, choose
Open, then Open again; or in a terminal: xattr -dr com.apple.quarantine ParkDrive.app" \
        SAVES "~/Library/Application Support/ParkDrive."
      ;;
  esac

  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [ "$rid" = win-x64 ]; then
    (cd "$work/stage-$rid" && zip -qr -X "$out/$name.zip" "$name")
    archive="$out/$name.zip"
  else
    tar -C "$work/stage-$rid" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
    archive="$out/$name.tar.gz"
  fi
  tools/check-archive.sh "$archive"
  echo "   $archive ($(du -h "$archive" | cut -f1))"
done
