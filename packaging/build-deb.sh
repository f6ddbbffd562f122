#!/usr/bin/env bash
# Turns the published native build into a Debian package:
#
#   dotnet publish src/Kivo -c Release -r linux-x64 -o DIR
#   packaging/build-deb.sh DIR [OUT]        -> OUT/kivo_VERSION_ARCH.deb (OUT: the current folder)
#
# The package holds the executable and SDL's libSDL3.so under /usr/lib/kivo (the executable finds the
# library beside itself), kivo on the PATH, the desktop entry, the AppStream metainfo and the icon
# from 16 to 512 pixels, drawn by the game itself at packaging time. The desktop entry and the
# metainfo are validated first when desktop-file-validate and appstreamcli are installed.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/.." && pwd)"
published="${1:?usage: packaging/build-deb.sh PUBLISHED_DIR [OUT_DIR]}"
out="${2:-$PWD}"
fail() { echo "build-deb: $*" >&2; exit 1; }

[[ -x "$published/kivo" ]] || fail "$published/kivo is not an executable: publish first (dotnet publish src/Kivo -c Release -r linux-x64 -o DIR)"
[[ -f "$published/libSDL3.so" ]] || fail "$published/libSDL3.so is missing"
command -v dpkg-deb >/dev/null || fail "dpkg-deb is not installed"

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/src/Kivo/Kivo.csproj" | head -1)"
[[ -n "$version" ]] || fail "no <Version> in src/Kivo/Kivo.csproj"
metainfo="$here/org.kivo.Kivo.metainfo.xml"
grep -q "<release version=\"$version\"" "$metainfo" || fail "the metainfo has no release $version: add it to $metainfo"
arch="$(dpkg --print-architecture)"

if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$here/kivo.desktop" || fail "kivo.desktop does not validate"
fi
if command -v appstreamcli >/dev/null; then
  appstreamcli validate --no-net "$metainfo" >/dev/null || { appstreamcli validate --no-net "$metainfo" >&2; fail "the metainfo does not validate"; }
fi

stage="$(mktemp -d)"
chmod 755 "$stage" # the package's root: dpkg must not read a private mode for /
trap 'rm -rf "$stage"' EXIT
install -D -m 755 "$published/kivo" "$stage/usr/lib/kivo/kivo"
install -D -m 644 "$published/libSDL3.so" "$stage/usr/lib/kivo/libSDL3.so"
mkdir -p "$stage/usr/bin"
ln -s ../lib/kivo/kivo "$stage/usr/bin/kivo"
install -D -m 644 "$here/kivo.desktop" "$stage/usr/share/applications/kivo.desktop"
install -D -m 644 "$metainfo" "$stage/usr/share/metainfo/org.kivo.Kivo.metainfo.xml"
"$published/kivo" --write-icons "$stage/usr/share/icons/hicolor" || fail "the game could not draw its icons"
find "$stage/usr/share/icons" -type d -exec chmod 755 {} + -o -type f -exec chmod 644 {} +

# SDL opens the window, OpenGL and sound libraries when it needs them, so they are named here
# rather than found by dpkg-shlibdeps; Debian 13 renamed some of them (t64).
mkdir -p "$stage/DEBIAN"
cat > "$stage/DEBIAN/control" <<CONTROL
Package: kivo
Version: $version
Architecture: $arch
Maintainer: Kivo developers <kivo@localhost>
Section: games
Priority: optional
Installed-Size: $(du -sk --exclude=DEBIAN "$stage" | cut -f1)
Depends: libc6, libx11-6, libxext6, libxcursor1, libxi6, libxrandr2, libxfixes3, libxkbcommon0, libgl1, libgl1-mesa-dri | libgl1-nvidia-glvnd-glx
Recommends: libpulse0 | libasound2 | libasound2t64, fonts-dejavu-core | fonts-liberation2
Description: calm puzzle game: land each falling dot on its own color
 Pairs of colored dots fall toward a wheel of four gears. Turn the wheel, swap
 its top gears or hurry the pair so that each dot lands on the gear of its own
 color. Every match scores a point and speeds the next pair up; one miss ends
 the game. Pictures, sounds and music are made by the game's own code.
CONTROL

mkdir -p "$out"
deb="$out/kivo_${version}_${arch}.deb"
dpkg-deb --root-owner-group --build "$stage" "$deb" >/dev/null
echo "$deb"
