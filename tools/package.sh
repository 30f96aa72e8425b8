#!/usr/bin/env bash
# Builds the game for players: for each platform, a self-contained folder compiled ahead of time
# with the game's data beside it, packed as an archive named with the game's version.
#
#   tools/package.sh [--out DIR] [RID ...]      RIDs: linux-x64 win-x64 osx-arm64 (default: all three)
#   tools/package.sh --help                     this help
#
# linux-x64  Tumbleroll-VERSION-linux-x64.tar.gz: the game, install.sh, uninstall.sh, a menu entry
# win-x64    Tumbleroll-VERSION-win-x64.zip: the game with Tumbleroll.exe
# osx-arm64  Tumbleroll-VERSION-osx-arm64.zip: Tumbleroll.app
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/dist
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        --out) [ $# -ge 2 ] || { echo "package.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
        linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
        *) echo "package.sh: unknown argument '$1' (platforms: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild "$root/game/Tumbleroll.csproj" -getProperty:Version)
[ -n "$version" ] || { echo "package.sh: the build sets no version" >&2; exit 1; }

for rid in "${rids[@]}"; do
    name=Tumbleroll-$version-$rid
    stage=$out/$name
    rm -rf "$stage"
    case "$rid" in
        osx-*) app=$stage/Tumbleroll.app/Contents/MacOS ;;
        *) app=$stage ;;
    esac
    echo "== $name"
    # Its own build folders, so packing never disturbs a developer's build or a test run.
    dotnet publish "$root/game/Tumbleroll.csproj" -c Release -r "$rid" --nologo -v q --disable-build-servers \
        --artifacts-path "$out/.build/$rid" -o "$app"
    # The game runs the account service inside itself; the service's own program is not for players.
    rm -f "$app/Tumbleroll.Server" "$app/Tumbleroll.Server.exe"
    case "$rid" in
        linux-*)
            cp "$root/tools/packaging/linux/install.sh" "$root/tools/packaging/linux/uninstall.sh" \
                "$root/tools/packaging/linux/tumbleroll.desktop" "$stage/"
            chmod 755 "$stage/install.sh" "$stage/uninstall.sh" "$stage/Tumbleroll"
            tar -C "$out" -czf "$out/$name.tar.gz" "$name"
            ;;
        osx-*)
            contents=$stage/Tumbleroll.app/Contents
            mkdir -p "$contents/Resources"
            cp "$root/data/Icons/Tumbleroll.icns" "$contents/Resources/"
            sed "s/@VERSION@/$version/g" "$root/tools/packaging/macos/Info.plist" > "$contents/Info.plist"
            chmod 755 "$app/Tumbleroll"
            (cd "$stage" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" Tumbleroll.app)
            ;;
        win-*)
            (cd "$out" && rm -f "$name.zip" && zip -qr "$name.zip" "$name")
            ;;
    esac
    echo "   $(ls "$out/$name".* | grep -v '/$' | head -1)"
done
