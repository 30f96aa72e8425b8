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

# What this install makes that was not there before (folders, menu and icon caches) is noted in
# the game's folder, so uninstall.sh leaves the player's folders as it found them. An earlier
# install's note is kept: what it made was not the player's either.
note_name=.made-by-install
earlier=$(cat "$game_dir/$note_name" 2>/dev/null || true)
made=""

# mkdir -p that notes each folder it makes, outermost first.
make_dir() {
    missing=""
    d=$1
    while [ ! -d "$d" ]; do
        missing="dir $d
$missing"
        d=$(dirname "$d")
    done
    mkdir -p "$1"
    made=$made$missing
}

# Runs a cache tool on a folder where it is installed, noting the cache when this run made it.
refresh_cache() {
    tool=$1 cache=$2
    shift 2
    command -v "$tool" >/dev/null 2>&1 || return 0
    had=no
    [ -e "$cache" ] && had=yes
    "$tool" "$@" 2>/dev/null || true
    if [ "$had" = no ] && [ -e "$cache" ]; then made="${made}file $cache
"; fi
}

# The game's own folder only: the player's saves and settings live elsewhere and are not touched.
if [ "$here" != "$game_dir" ]; then
    rm -rf "$game_dir"
    make_dir "$game_dir"
    cp -R "$here/." "$game_dir/"
    rm -f "$game_dir/$note_name"
fi

# Exec holds the program's path in double quotes: inside them \ " ` $ take a backslash, then the
# entry's string rules double every backslash, and a % is written %%.
exec_path=$(printf '%s' "$game_dir/Tumbleroll" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
make_dir "$apps_dir"
EXEC_LINE="Exec=\"$exec_path\"" awk '$0 == "Exec=@EXEC@" { print ENVIRON["EXEC_LINE"]; next } { print }' \
    "$here/tumbleroll.desktop" > "$apps_dir/tumbleroll.desktop.tmp"
chmod 644 "$apps_dir/tumbleroll.desktop.tmp"
mv "$apps_dir/tumbleroll.desktop.tmp" "$apps_dir/tumbleroll.desktop"

for png in "$here"/Data/Icons/tumbleroll-*.png; do
    size=$(basename "$png" .png)
    size=${size#tumbleroll-}
    make_dir "$icons_dir/${size}x${size}/apps"
    cp "$png" "$icons_dir/${size}x${size}/apps/tumbleroll.png"
done

make_dir "$bin_dir"
if [ ! -e "$bin_dir/tumbleroll" ] || [ -L "$bin_dir/tumbleroll" ]; then
    ln -sf "$game_dir/Tumbleroll" "$bin_dir/tumbleroll"
fi

# Menus pick the entry up by themselves; these only make it quicker where they exist.
refresh_cache update-desktop-database "$apps_dir/mimeinfo.cache" -q "$apps_dir"
refresh_cache gtk-update-icon-cache "$icons_dir/icon-theme.cache" -q -f -t "$icons_dir"

# The game's folder itself goes whole on uninstall: it is not noted.
{
    [ -z "$earlier" ] || printf '%s\n' "$earlier"
    printf '%s' "$made" | grep -v -x -F "dir $game_dir" || true
} > "$game_dir/$note_name"

echo "Tumbleroll is installed in $game_dir."
echo "Start it from your applications menu, or with: $game_dir/Tumbleroll"
echo "To remove it: $game_dir/uninstall.sh"
