#!/bin/sh
# Puts Frostride in the desktop's menu for this user: a desktop entry that starts the game
# from this folder, and its icon. Run it again after moving the folder; --remove takes both out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/frostride.desktop" "$icons/frostride.png"
  echo "Frostride is out of the menu."
  exit 0
fi
[ -x "$here/frostride" ] || { echo "install-linux.sh: no frostride executable beside it in $here" >&2; exit 1; }
mkdir -p "$apps" "$icons"
cp "$here/frostride.png" "$icons/frostride.png"
# The path is quoted for the desktop entry's Exec key: a backslash, quote, back-tick or dollar is escaped.
exec_path=$(printf '%s' "$here/frostride" | sed 's/[\\"`$]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|; s|^Icon=.*|Icon=$icons/frostride.png|" "$here/frostride.desktop" >"$apps/frostride.desktop"
chmod 644 "$apps/frostride.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Frostride is in the menu (Games). To take it out: $0 --remove"
