#!/usr/bin/env bash
# Checks that a release archive holds what the game needs to start: its executable (runnable), the native
# window library, the runtime, the content (levels, tables, the icon), the player README and, per system,
# the desktop entry or the macOS bundle's Info.plist and icon. tools/check-archive.sh ARCHIVE...
set -euo pipefail
status=0
for archive in "$@"; do
  base=$(basename "$archive")
  if [[ ! "$base" =~ ^ParkDrive-([0-9]+\.[0-9]+\.[0-9]+)-(linux-x64|win-x64|osx-x64|osx-arm64)\.(tar\.gz|zip)$ ]]; then
    echo "check-archive: $base is not named ParkDrive-<version>-<rid>.(tar.gz|zip)"; status=1; continue
  fi
  version=${BASH_REMATCH[1]}; rid=${BASH_REMATCH[2]}; top="ParkDrive-$version-$rid"
  if [[ "$base" == *.zip ]]; then
    listing=$(unzip -Z1 "$archive")
  else
    listing=$(tar -tzvf "$archive" | awk '{ mode=$1; $1=$2=$3=$4=$5=""; sub(/^ +/, ""); print mode " " $0 }')
  fi
  case "$rid" in
    linux-x64) root="$top"; exe="ParkDrive"; native="libraylib.so"; content="$top/content"; runtime="libcoreclr.so"
      extra=("$top/parkdrive.desktop" "$top/install-desktop-entry.sh" "$top/icons/hicolor/256x256/apps/parkdrive.png") ;;
    win-x64) root="$top"; exe="ParkDrive.exe"; native="raylib.dll"; content="$top/content"; runtime="coreclr.dll"; extra=() ;;
    osx-*) root="$top/ParkDrive.app/Contents/MacOS"; exe="ParkDrive"; native="libraylib.dylib"; runtime="libcoreclr.dylib"
      content="$top/ParkDrive.app/Contents/Resources/content"
      extra=("$top/ParkDrive.app/Contents/Info.plist" "$top/ParkDrive.app/Contents/Resources/parkdrive.icns") ;;
  esac
  missing=()
  for f in "$root/$exe" "$root/$native" "$root/$runtime" "$root/ParkDrive.dll" "$top/README.txt" "$top/CHANGELOG.md" \
           "$content/Table/LevelTable_LevelDatas_a.json" "$content/Table/skin.0.json" "$content/Icon/parkdrive.png" "${extra[@]}"; do
    grep -qE "(^| )$(printf '%s' "$f" | sed 's/[.[\*^$]/\\&/g')/?\$" <<<"$listing" || missing+=("$f")
  done
  # The executable must keep its run bit where the system needs one.
  if [[ "$base" == *.tar.gz ]] && ! grep -qE "^-rwx.* $root/$exe\$" <<<"$listing"; then missing+=("$root/$exe (not executable)"); fi
  levels=$(grep -cE "$content/Level/.+\.json\$" <<<"$listing" || true)
  if [ ${#missing[@]} -gt 0 ] || [ "$levels" -lt 10 ]; then
    echo "check-archive: $base FAILED: missing ${missing[*]:-nothing}; $levels level files"; status=1
  else
    echo "check-archive: $base holds $exe, $native, the runtime and the content ($levels level files)"
  fi
done
exit $status
