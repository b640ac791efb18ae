#!/bin/sh
# Puts Tapblade into your application menu (for you alone; no root needed).
#   ./install.sh              menu entry, icons and software-centre details, pointing at this folder
#   ./install.sh --uninstall  takes them out again, with any folder that only they filled
# The game stays where you unpacked it: after moving the folder, run this again.
# Your progress is not touched either way (it lives in ~/.local/share/Tapblade).
set -eu

id=org.tapblade.Tapblade
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$share/applications
icons=$share/icons/hicolor
metainfo=$share/metainfo

refresh() {
  if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$apps" ]; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -d "$icons" ]; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
}

# Takes out what this script (or an older one, under the names "tapblade.*") put in place.
remove() {
  rm -f "$apps/$id.desktop" "$apps/tapblade.desktop" "$metainfo/$id.metainfo.xml"
  for dir in "$here"/icons/hicolor/*; do
    size=$(basename "$dir")
    rm -f "$icons/$size/apps/$id.png" "$icons/$size/apps/tapblade.png"
  done
}

# Removes a folder when nothing but the caches the menu tools write is left in it.
prune() {
  [ -d "$1" ] || return 0
  for entry in "$1"/* "$1"/.[!.]*; do
    [ -e "$entry" ] || continue
    case "$(basename "$entry")" in
      mimeinfo.cache | icon-theme.cache) ;;
      *) return 0 ;;
    esac
  done
  rm -f "$1/mimeinfo.cache" "$1/icon-theme.cache"
  rmdir "$1" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    remove
    refresh
    # Folders left empty, innermost first; a folder holding anything else stays.
    for dir in "$here"/icons/hicolor/*; do
      size=$(basename "$dir")
      prune "$icons/$size/apps"
      prune "$icons/$size"
    done
    prune "$icons"
    prune "$share/icons"
    prune "$apps"
    prune "$metainfo"
    echo "Tapblade is no longer in your menu."
    exit 0
    ;;
  "") ;;
  *)
    echo "usage: ./install.sh [--uninstall]" >&2
    exit 1
    ;;
esac

remove # an entry of an older version, under its old name, would show twice
for dir in "$here"/icons/hicolor/*; do
  size=$(basename "$dir")
  mkdir -p "$icons/$size/apps"
  cp "$dir/apps/$id.png" "$icons/$size/apps/$id.png"
done
mkdir -p "$metainfo"
cp "$here/$id.metainfo.xml" "$metainfo/$id.metainfo.xml"

# Values of a desktop entry are strings: each backslash is written doubled.
string() { printf '%s' "$1" | sed -e 's/\\/\\\\/g'; }
# In Exec the program is one quoted argument ("\"", "`", "$" and "\" escaped with a backslash,
# "%" doubled), written as a string. GLib looks for the program under the quoted text before it
# undoes the "%%", so a folder with "%" in its name is started through env, which it does find;
# TryExec (a plain string) still hides the entry when the game is no longer there.
program=$(printf '%s' "$here/Tapblade" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')
program=$(string "$program")
case "$here" in
  *%*) exec_line="env \"$program\"" ;;
  *) exec_line="\"$program\"" ;;
esac
mkdir -p "$apps"
{
  grep -v -e '^Exec=' -e '^TryExec=' -e '^Path=' -e '^# install.sh writes' "$here/$id.desktop"
  printf 'Exec=%s\n' "$exec_line"
  printf 'TryExec=%s\n' "$(string "$here/Tapblade")"
  printf 'Path=%s\n' "$(string "$here")"
} > "$apps/$id.desktop.new"
mv "$apps/$id.desktop.new" "$apps/$id.desktop"
refresh
echo "Tapblade is in your menu (Games). Start it from there or run $here/Tapblade"
