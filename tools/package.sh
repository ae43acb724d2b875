#!/usr/bin/env bash
# Builds the release packages into OUT (default out/packages):
#   moneytree-VERSION-linux-x64.tar.gz    the game, self-contained, with a launcher and the icon
#   moneytree_VERSION_amd64.deb           the same under /opt/moneytree, with a command, a menu entry and icons
#   moneytree-VERSION-win-x64.zip         the game for Windows, self-contained (checked here, not run)
#   moneytree-redeem-VERSION-linux-x64.tar.gz  the redeem server, self-contained, with a systemd unit
# VERSION comes from the environment (default 1.0.0). Needs the .NET SDK, dpkg-deb and python3.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version=${VERSION:-1.0.0}
out=${1:-out/packages}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Self-contained, no symbols, no translated framework messages. Trimming stays off: the saves and
# settings go through Newtonsoft.Json and the scenes are found by reflection, and a trimmed game
# (68 MB instead of 122) fails to attach its scenes and to reach the time server. The builds keep
# their own intermediate folders, so the developer's bin/ and obj/ stay as they were.
publish() {
    local project=$1 rid=$2 dest=$3; shift 3
    echo "publishing $project for $rid"
    dotnet publish "$project" -c Release -r "$rid" --self-contained -o "$dest" \
        --artifacts-path "$work/build-$rid" -p:Version="$version" \
        -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=en \
        -nologo -v quiet "$@" >"$work/publish.log" 2>&1 || { cat "$work/publish.log" >&2; return 1; }
}

# A gzip tarball of one folder, owned by root and dated by the newest commit, so the same tree
# gives the same bytes.
tarball() {
    local dir=$1 name=$2
    tar -C "$dir" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$name" | gzip -9n >"$out/$name.tar.gz"
}
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)

need() {
    local dir=$1; shift
    for f in "$@"; do
        [ -e "$dir/$f" ] || { echo "package: $dir lacks $f" >&2; exit 1; }
    done
}

rm -f "$out"/moneytree-*.tar.gz "$out"/moneytree_*.deb "$out"/moneytree-*.zip

# ----- the game for Linux, and the icon painted by it -----
game=moneytree-$version-linux-x64
stage=$work/linux/$game
publish src/MoneyTree linux-x64 "$stage/app"
need "$stage/app" MoneyTree MoneyTree.dll libraylib.so StreamingAssets
icons=$work/icons
"$stage/app/MoneyTree" export-icon "$icons" >/dev/null
sizes=(16 32 48 64 128 256)
for s in "${sizes[@]}"; do need "$icons" "moneytree-$s.png"; done
cp "$icons/moneytree-256.png" "$stage/moneytree.png"
cat >"$stage/moneytree" <<'EOF'
#!/bin/sh
# Starts the game from wherever it was unpacked (also through a symbolic link, as /usr/bin/moneytree).
here=$(dirname "$(readlink -f "$0")")
exec "$here/app/MoneyTree" "$@"
EOF
chmod 755 "$stage/moneytree"
tarball "$work/linux" "$game"

# ----- the Debian package -----
deb=$work/deb
mkdir -p "$deb/opt" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/DEBIAN"
cp -a "$stage" "$deb/opt/moneytree"
ln -s /opt/moneytree/moneytree "$deb/usr/bin/moneytree"
for s in "${sizes[@]}"; do
    install -Dm644 "$icons/moneytree-$s.png" "$deb/usr/share/icons/hicolor/${s}x$s/apps/moneytree.png"
done
cat >"$deb/usr/share/applications/moneytree.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Money Tree
Comment=Grow a tree of money branches
Exec=moneytree
Icon=moneytree
Terminal=false
Categories=Game;Simulation;
EOF
# What the runtime loads (ICU for cultures, OpenSSL for the redeem cipher) and what the window
# opens (OpenGL and X11 through GLFW). Sound is optional: without ALSA the game runs silent.
cat >"$deb/DEBIAN/control" <<EOF
Package: moneytree
Version: $version
Section: games
Priority: optional
Architecture: amd64
Maintainer: Money Tree developers <moneytree@localhost>
Installed-Size: $(du -sk --exclude=DEBIAN "$deb" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, libicu72 | libicu76 | libicu74 | libicu70, libssl3 | libssl3t64, libgl1, libx11-6, libxcursor1, libxrandr2, libxi6, libxinerama1
Recommends: libasound2 | libasound2t64
Description: idle game: grow a tree of money branches
 Tap the branches of a money tree to collect what they produce, upgrade them,
 grow the tree page by page and get paid for the time you were away.
EOF
chmod -R u=rwX,go=rX "$deb"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/moneytree_${version}_amd64.deb" >/dev/null

# ----- the game for Windows: cross-built, so only its contents are checked -----
win=moneytree-$version-win-x64
publish src/MoneyTree win-x64 "$work/win/$win"
need "$work/win/$win" MoneyTree.exe MoneyTree.dll raylib.dll coreclr.dll StreamingAssets/AssetBundles
cp "$icons/moneytree-256.png" "$work/win/$win/moneytree.png"
(cd "$work/win" && find "$win" -exec touch -d "@$stamp" {} + && python3 -m zipfile -c "$out/$win.zip" "$win")
python3 - "$out/$win.zip" "$win" <<'EOF'
import sys, zipfile
path, top = sys.argv[1], sys.argv[2]
names = set(zipfile.ZipFile(path).namelist())
for need in ("MoneyTree.exe", "raylib.dll", "StreamingAssets/"):
    if not any(n == f"{top}/{need}" or n.startswith(f"{top}/{need}") for n in names):
        sys.exit(f"{path} lacks {need}")
EOF

# ----- the redeem server -----
server=moneytree-redeem-$version-linux-x64
sstage=$work/server/$server
publish src/Services linux-x64 "$sstage/app"
need "$sstage/app" Services Services.dll libe_sqlite3.so
cp tools/packaging/moneytree-redeem.service tools/packaging/redeem.env.example tools/packaging/SERVER.md "$sstage/"
tarball "$work/server" "$server"

# ----- what was made -----
echo
for f in "$out/$game.tar.gz" "$out/moneytree_${version}_amd64.deb" "$out/$win.zip" "$out/$server.tar.gz"; do
    printf '%s  %s\n' "$(du -h "$f" | cut -f1)" "$(basename "$f")"
done
printf '  %s: %s\n' "$game" "$(ls "$stage" | tr '\n' ' ')"
printf '  %s: %s\n' "$win" "$(ls "$work/win/$win" | grep -vE '\.dll$' | tr '\n' ' ')+ $(ls "$work/win/$win" | grep -cE '\.dll$') .dll files"
printf '  %s: %s\n' "$server" "$(ls "$sstage" | tr '\n' ' ')"
debfiles=$(dpkg-deb -c "$out/moneytree_${version}_amd64.deb" | awk '{print $6}' | grep -v '/$')
printf '  deb: %s+ %s files in ./opt/moneytree/app/\n' "$(grep -v '^\./opt/moneytree/app/' <<<"$debfiles" | tr '\n' ' ')" "$(grep -c '^\./opt/moneytree/app/' <<<"$debfiles")"
