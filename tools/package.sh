#!/usr/bin/env bash
# Builds the game for players: for each platform, a self-contained folder compiled ahead of time
# with the game's data beside it, packed as an archive named with the game's version.
#
#   tools/package.sh [--out DIR] [RID ...]      RIDs: linux-x64 win-x64 osx-arm64 (default: all three)
#   tools/package.sh server [--out DIR] RID     the account service for operators (linux-x64)
#   tools/package.sh --help                     this help
#
# linux-x64  Tumbleroll-VERSION-linux-x64.tar.gz: the game, install.sh, uninstall.sh, a menu entry
# win-x64    Tumbleroll-VERSION-win-x64.zip: the game with Tumbleroll.exe
# osx-arm64  Tumbleroll-VERSION-osx-arm64.zip: Tumbleroll.app
# server     tumbleroll-server-VERSION-RID.tar.gz: the service, its systemd unit and OPERATING.md
# Each archive is one folder with a README and the licences of what it ships.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/dist
rids=()
server=0
while [ $# -gt 0 ]; do
    case "$1" in
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        server) server=1; shift ;;
        --out) [ $# -ge 2 ] || { echo "package.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
        linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
        *) echo "package.sh: unknown argument '$1' (platforms: linux-x64 win-x64 osx-arm64)" >&2; exit 2 ;;
    esac
done
if [ "$server" = 1 ]; then
    [ ${#rids[@]} -eq 1 ] || { echo "package.sh: server needs one platform (linux-x64)" >&2; exit 2; }
    case "${rids[0]}" in linux-*) ;; *) echo "package.sh: the service is packed for Linux only (its unit is systemd's)" >&2; exit 2 ;; esac
fi
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild "$root/game/Tumbleroll.csproj" -getProperty:Version)
[ -n "$version" ] || { echo "package.sh: the build sets no version" >&2; exit 1; }
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
command -v python3 >/dev/null || { echo "package.sh: python3 is needed to gather the licences of what the archives ship" >&2; exit 1; }

# The licences of what a published folder ships, from its project's package list.
licences() {
    python3 "$root/tools/packaging/licences.py" "$1" "$dotnet_root" "$2" "$3"
}

if [ "$server" = 1 ]; then
    rid=${rids[0]}
    name=tumbleroll-server-$version-$rid
    stage=$out/$name
    rm -rf "$stage"
    echo "== $name"
    dotnet publish "$root/server/service/Tumbleroll.Service.csproj" -c Release -r "$rid" --self-contained --nologo -v q \
        --disable-build-servers --artifacts-path "$out/.build/server-$rid" -o "$stage"
    find "$stage" -name '*.pdb' -delete
    cp "$root/tools/packaging/server/tumbleroll-server.service" "$root/tools/packaging/server/server.env.example" "$stage/"
    cp "$root/docs/OPERATING.md" "$stage/OPERATING.md"
    sed "s/@VERSION@/$version/g" "$root/tools/packaging/server/README.txt" > "$stage/README.txt"
    licences "$out/.build/server-$rid/obj/Tumbleroll.Service/project.assets.json" "$stage/LICENSES" "$stage"
    chmod 755 "$stage/tumbleroll-server"
    tar -C "$out" -czf "$out/$name.tar.gz" "$name"
    echo "   $out/$name.tar.gz"
    exit 0
fi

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
    # Debug information is inside the assemblies; package symbol files are not for players.
    find "$app" -name '*.pdb' -delete
    sed "s/@VERSION@/$version/g" "$root/tools/packaging/README.txt" > "$stage/README.txt"
    licences "$out/.build/$rid/obj/Tumbleroll/project.assets.json" "$stage/LICENSES" "$stage"
    # The game's fonts come out of a package the build only downloads: their licence is listed by hand.
    cp "$app/Data/Fonts/LICENSE-Inter.txt" "$stage/LICENSES/Inter-LICENSE.txt"
    echo "Inter (the fonts in Data/Fonts, from the Avalonia.Fonts.Inter package): OFL-1.1 (see Inter-LICENSE.txt)" >> "$stage/LICENSES/PACKAGES.txt"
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
