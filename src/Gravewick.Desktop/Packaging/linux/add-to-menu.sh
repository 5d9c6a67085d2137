#!/bin/sh
# Adds Gravewick, from the folder this script is in, to your desktop's application menu
# (~/.local/share/applications). Run it again after moving the folder; --remove takes the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/gravewick.desktop"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    echo "removed $entry"
    exit 0
fi
case "$here" in
    *[\"\`\$\\|]*) echo "add-to-menu.sh: the folder's path holds a character a menu entry cannot quote: $here" >&2; exit 1 ;;
esac
mkdir -p "$apps"
# The shipped entry, with the game and its icon where this folder has them.
sed -e "s|^Exec=.*|Exec=\"$here/Gravewick\"|" -e "s|^Icon=.*|Icon=$here/gravewick.png|" -e "/^Type=/a Path=$here" \
    "$here/gravewick.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "added $entry"
