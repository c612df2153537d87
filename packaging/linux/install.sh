#!/bin/sh
# Adds Emberhold to the desktop menu of this user, pointing at the folder this script sits in.
# Run it again after moving the folder; ./install.sh --remove takes the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) echo "install.sh: XDG_DATA_HOME must be an absolute path" >&2; exit 1 ;; esac
apps="$data/applications"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/emberhold.desktop"
  for s in 64 128 256; do rm -f "$data/icons/hicolor/${s}x${s}/apps/emberhold.png"; done
  echo "Emberhold removed from the menu."
  exit 0
fi
mkdir -p "$apps"
for s in 64 128 256; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/icons/emberhold-$s.png" "$data/icons/hicolor/${s}x${s}/apps/emberhold.png"
done
# The path is quoted for the desktop entry's Exec rules: backslashes, quotes, dollars and backticks escaped.
q=$(printf '%s' "$here/emberhold" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/\$/\\\\$/g' -e 's/`/\\\\`/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$q" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/emberhold.desktop" > "$apps/emberhold.desktop.tmp"
mv "$apps/emberhold.desktop.tmp" "$apps/emberhold.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Emberhold is in the menu (Games). Start it from there, or run $here/emberhold"
