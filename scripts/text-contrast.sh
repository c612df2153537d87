#!/usr/bin/env bash
# Shoots every screen in the window under Xvfb with a text map and prints each screen's worst text
# contrast (the ratio all but 5 % of a text's pixels reach; 4.5 is the floor), then the texts under it.
# The pictures and text maps are kept in DIR (default: a new temporary folder).
#   scripts/text-contrast.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
dir="${1:-$(mktemp -d -t emberhold-contrast-XXXXXX)}"
mkdir -p "$dir"
dir="$(cd "$dir" && pwd)"
command -v Xvfb >/dev/null 2>&1 || { echo "text-contrast: needs Xvfb (Debian: apt-get install xvfb)" >&2; exit 1; }
set +e
EMBERHOLD_CONTRAST_SHOTS="$dir" dotnet test tests/Emberhold.Tests --filter "FullyQualifiedName~ScreenContrastTests" \
  --logger "console;verbosity=detailed" 2>&1 | sed -n '/screen  *texts  *worst/,/^[^ ]/p; /: "/p; /texts over other texts/,/^[^ ]/p' | grep -v '^\[xUnit' | sed 's/^ *//' | awk 'NF == 0 || !seen[$0]++'
set -e
echo "pictures and text maps: $dir"
