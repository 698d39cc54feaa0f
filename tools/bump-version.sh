#!/usr/bin/env bash
# Raises the game's version: tools/bump-version.sh 1.2.0
# Sets <Version> in Directory.Build.props (the one place the build reads it from) and turns CHANGELOG.md's
# "Unreleased" section into the new version's, opening a fresh "Unreleased" above it.
set -euo pipefail
cd "$(dirname "$0")/.."
new=${1:-}
[[ "$new" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "usage: tools/bump-version.sh MAJOR.MINOR.PATCH" >&2; exit 2; }
old=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)
[ -n "$old" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
[ "$new" != "$old" ] || { echo "the version is already $new" >&2; exit 1; }
grep -q "^## $new " CHANGELOG.md && { echo "CHANGELOG.md already has a $new section" >&2; exit 1; }
grep -q '^## Unreleased' CHANGELOG.md || { echo "CHANGELOG.md has no '## Unreleased' section to release" >&2; exit 1; }
sed -i "s|<Version>$old</Version>|<Version>$new</Version>|" Directory.Build.props
sed -i "0,/^## Unreleased/s||## Unreleased\n\n## $new — $(date +%Y-%m-%d)|" CHANGELOG.md
echo "version $old -> $new; write what changed for a player under '## $new' in CHANGELOG.md"
