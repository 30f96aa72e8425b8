#!/bin/sh
# Removes what install.sh put in place, and the folders and caches it made that nothing else has
# come to use since; caches that were there before are brought up to date. The player's saved
# game, settings and logs (~/.local/share/Tumbleroll) stay where they are.
set -eu

[ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set" >&2; exit 1; }
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
game_dir=$HOME/.local/opt/tumbleroll
apps_dir=$data_home/applications
icons_dir=$data_home/icons/hicolor
bin_dir=$HOME/.local/bin

made=$(cat "$game_dir/.made-by-install" 2>/dev/null || true)

rm -f "$apps_dir/tumbleroll.desktop"
for icon in "$icons_dir"/*/apps/tumbleroll.png; do
    [ -e "$icon" ] && rm -f "$icon"
done
# Only our own link: a "tumbleroll" command that points elsewhere is someone else's.
if [ -L "$bin_dir/tumbleroll" ] && [ "$(readlink "$bin_dir/tumbleroll")" = "$game_dir/Tumbleroll" ]; then
    rm -f "$bin_dir/tumbleroll"
fi
rm -rf "$game_dir"

printf '%s\n' "$made" | sed -n 's/^file //p' | while IFS= read -r file; do rm -f "$file"; done
# Deepest first; a folder that holds anything else now stays.
printf '%s\n' "$made" | sed -n 's/^dir //p' | sort -r | while IFS= read -r dir; do rmdir "$dir" 2>/dev/null || true; done
# Caches that were there before are remade of what is left, the folders above gone; forced, as
# the icon cache tool judges by the second whether a cache is up to date.
if [ -e "$apps_dir/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$apps_dir" 2>/dev/null || true
fi
if [ -e "$icons_dir/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -f -t "$icons_dir" 2>/dev/null || true
fi

echo "Tumbleroll is removed. Your saved game and settings are kept in $data_home/Tumbleroll."
