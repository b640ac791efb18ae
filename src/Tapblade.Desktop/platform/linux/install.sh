#!/bin/sh
# Puts Tapblade into your application menu (for you alone; no root needed).
#   ./install.sh              menu entry and icons, pointing at this folder
#   ./install.sh --uninstall  takes them out again
# The game stays where you unpacked it: after moving the folder, run this again.
# Your progress is not touched either way (it lives in ~/.local/share/Tapblade).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$share/applications
icons=$share/icons/hicolor

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    rm -f "$apps/tapblade.desktop"
    for dir in "$here"/icons/hicolor/*; do
      rm -f "$icons/$(basename "$dir")/apps/tapblade.png"
    done
    refresh
    echo "Tapblade is no longer in your menu."
    exit 0
    ;;
  "") ;;
  *)
    echo "usage: ./install.sh [--uninstall]" >&2
    exit 1
    ;;
esac

for dir in "$here"/icons/hicolor/*; do
  size=$(basename "$dir")
  mkdir -p "$icons/$size/apps"
  cp "$dir/apps/tapblade.png" "$icons/$size/apps/tapblade.png"
done

# In a desktop entry the program is a quoted argument ("\"", "`", "$" and "\" escaped with a
# backslash, "%" doubled) inside a string value (where each backslash is doubled again).
program=$(printf '%s' "$here/Tapblade" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
folder=$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')
mkdir -p "$apps"
{
  grep -v -e '^Exec=' -e '^Path=' "$here/tapblade.desktop"
  printf 'Exec="%s"\n' "$program"
  printf 'Path=%s\n' "$folder"
} > "$apps/tapblade.desktop.new"
mv "$apps/tapblade.desktop.new" "$apps/tapblade.desktop"
refresh
echo "Tapblade is in your menu (Games). Start it from there or run $here/Tapblade"
