#!/bin/sh
# Installs Tumbleroll for this user: the game into ~/.local/opt/tumbleroll, a menu entry and its
# icons into the user's applications and icons folders, and a "tumbleroll" command into ~/.local/bin.
# Run it from the unpacked folder; running it again replaces the installed copy.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
[ -x "$here/Tumbleroll" ] || { echo "install.sh: no Tumbleroll program beside this script in $here" >&2; exit 1; }
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
game_dir=$HOME/.local/opt/tumbleroll
apps_dir=$data_home/applications
icons_dir=$data_home/icons/hicolor
bin_dir=$HOME/.local/bin

# The game's own folder only: the player's saves and settings live elsewhere and are not touched.
if [ "$here" != "$game_dir" ]; then
    rm -rf "$game_dir"
    mkdir -p "$game_dir"
    cp -R "$here/." "$game_dir/"
fi

# Exec holds the program's path in double quotes: inside them \ " ` $ take a backslash, then the
# entry's string rules double every backslash, and a % is written %%.
exec_path=$(printf '%s' "$game_dir/Tumbleroll" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$apps_dir"
EXEC_LINE="Exec=\"$exec_path\"" awk '$0 == "Exec=@EXEC@" { print ENVIRON["EXEC_LINE"]; next } { print }' \
    "$here/tumbleroll.desktop" > "$apps_dir/tumbleroll.desktop.tmp"
chmod 644 "$apps_dir/tumbleroll.desktop.tmp"
mv "$apps_dir/tumbleroll.desktop.tmp" "$apps_dir/tumbleroll.desktop"

for png in "$here"/Data/Icons/tumbleroll-*.png; do
    size=$(basename "$png" .png)
    size=${size#tumbleroll-}
    mkdir -p "$icons_dir/${size}x${size}/apps"
    cp "$png" "$icons_dir/${size}x${size}/apps/tumbleroll.png"
done

mkdir -p "$bin_dir"
if [ ! -e "$bin_dir/tumbleroll" ] || [ -L "$bin_dir/tumbleroll" ]; then
    ln -sf "$game_dir/Tumbleroll" "$bin_dir/tumbleroll"
fi

# Menus pick the entry up by themselves; these only make it quicker where they exist.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps_dir" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons_dir" 2>/dev/null || true

echo "Tumbleroll is installed in $game_dir."
echo "Start it from your applications menu, or with: $game_dir/Tumbleroll"
echo "To remove it: $game_dir/uninstall.sh"
