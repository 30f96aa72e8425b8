#!/bin/sh
# Removes what install.sh put in place. The player's saved game, settings and logs
# (~/.local/share/Tumbleroll) stay where they are.
set -eu

[ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set" >&2; exit 1; }
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
game_dir=$HOME/.local/opt/tumbleroll
apps_dir=$data_home/applications
icons_dir=$data_home/icons/hicolor
bin_dir=$HOME/.local/bin

rm -f "$apps_dir/tumbleroll.desktop"
for icon in "$icons_dir"/*/apps/tumbleroll.png; do
    [ -e "$icon" ] && rm -f "$icon"
done
# Only our own link: a "tumbleroll" command that points elsewhere is someone else's.
if [ -L "$bin_dir/tumbleroll" ] && [ "$(readlink "$bin_dir/tumbleroll")" = "$game_dir/Tumbleroll" ]; then
    rm -f "$bin_dir/tumbleroll"
fi
rm -rf "$game_dir"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps_dir" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons_dir" 2>/dev/null || true

echo "Tumbleroll is removed. Your saved game and settings are kept in $data_home/Tumbleroll."
