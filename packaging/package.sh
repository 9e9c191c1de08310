#!/usr/bin/env bash
# Builds what a player installs, from a clean tree, into one folder (default: artifacts/):
#   crispylink_<version>_amd64.deb          Debian/Ubuntu package: /opt/crispylink, the `crispylink`
#                                            command, a desktop entry and icons, settings in /etc/crispylink
#   crispylink-<version>-linux-x64.tar.gz   portable archive for Linux
#   crispylink-<version>-win-x64.zip        portable archive for Windows
#   SHA256SUMS
# Every program is the self-contained, ReadyToRun build: no .NET needs to be installed.
# Usage: packaging/package.sh [output folder]    (needs the .NET SDK, dpkg-deb, zip)
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)
OUT=$(realpath -m "${1:-artifacts}")
WORK=$(mktemp -d -t crispylink-package.XXXXXX)
trap 'rm -rf "$WORK"' EXIT
mkdir -p "$OUT"

VERSION=$(dotnet msbuild src/CrispyLink/CrispyLink.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$VERSION" ] || { echo "package.sh: no version in src/CrispyLink" >&2; exit 1; }
echo "== CrispyLink $VERSION"

# The icon, drawn by our own tool.
dotnet run --project tools/CrispyLink.IconGen -c Release -- "$WORK/icons" >/dev/null

publish() { # rid folder
  echo "== publish $1"
  dotnet publish src/CrispyLink/CrispyLink.csproj -c Release -r "$1" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=pt-BR \
    -o "$2" -nologo -v quiet
  # The app's own settings for an installed copy: no developer gallery button.
  sed -i 's/"DeveloperGallery": true/"DeveloperGallery": false/' "$2/crispylink.settings.json"
  [ -f "$2/CrispyLink" ] || [ -f "$2/CrispyLink.exe" ] || { echo "package.sh: publish of $1 made no program" >&2; exit 1; }
}
publish linux-x64 "$WORK/linux-x64"
publish win-x64 "$WORK/win-x64"

# ---- Debian package ----
echo "== deb"
DEB=$WORK/deb
install -d "$DEB/opt/crispylink" "$DEB/usr/bin" "$DEB/usr/share/applications" "$DEB/etc/crispylink" \
  "$DEB/usr/share/doc/crispylink" "$DEB/DEBIAN"
cp -a "$WORK/linux-x64/." "$DEB/opt/crispylink/"
# The settings are the administrator's: a conffile in /etc (kept on upgrade, asked about when
# both changed), seen by the program where it looks, beside itself.
mv "$DEB/opt/crispylink/crispylink.settings.json" "$DEB/etc/crispylink/crispylink.settings.json"
ln -s /etc/crispylink/crispylink.settings.json "$DEB/opt/crispylink/crispylink.settings.json"
ln -s /opt/crispylink/CrispyLink "$DEB/usr/bin/crispylink"
install -m 644 packaging/crispylink.desktop "$DEB/usr/share/applications/crispylink.desktop"
for size in 16 24 32 48 64 128 256; do
  install -D -m 644 "$WORK/icons/crispylink-$size.png" "$DEB/usr/share/icons/hicolor/${size}x${size}/apps/crispylink.png"
done
cat > "$DEB/usr/share/doc/crispylink/copyright" <<COPY
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: CrispyLink
Files: *
Copyright: CrispyLink
License: proprietary
 The .NET runtime (MIT), raylib (zlib), SQLite (public domain), MailKit and
 MimeKit (MIT), Npgsql (PostgreSQL licence) and prometheus-net (MIT) are
 included under their own licences.
COPY
echo "/etc/crispylink/crispylink.settings.json" > "$DEB/DEBIAN/conffiles"
install -m 755 packaging/postinst packaging/postrm "$DEB/DEBIAN/"
SIZE=$(du -sk --exclude=DEBIAN "$DEB" | cut -f1)
sed -e "s/@VERSION@/$VERSION/" -e "s/@SIZE@/$SIZE/" packaging/control.in > "$DEB/DEBIAN/control"
# Files 644, folders and programs 755, all root's.
find "$DEB" -type d -exec chmod 755 {} +
find "$DEB/opt/crispylink" -type f -exec chmod 644 {} +
chmod 755 "$DEB/opt/crispylink/CrispyLink" "$DEB/opt/crispylink/CrispyLink.Server" "$DEB/opt/crispylink/createdump"
DEBFILE=$OUT/crispylink_${VERSION}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$DEB" "$DEBFILE" >/dev/null

# ---- Portable archives ----
portable() { # rid program
  local name=crispylink-$VERSION-$1 dir=$WORK/portable/crispylink-$VERSION-$1
  mkdir -p "$dir"
  cp -a "$WORK/$1/." "$dir/"
  sed -e "s/@VERSION@/$VERSION/" -e "s/@RID@/$1/" packaging/README.txt > "$dir/README.txt"
  cp "$WORK/icons/crispylink-256.png" "$dir/crispylink.png"
  echo "$name"
}
echo "== portable archives"
name=$(portable linux-x64)
ln -s CrispyLink "$WORK/portable/$name/crispylink"
tar -C "$WORK/portable" --owner=0 --group=0 -czf "$OUT/$name.tar.gz" "$name"
name=$(portable win-x64)
cp "$WORK/icons/crispylink.ico" "$WORK/portable/$name/crispylink.ico"
sed -i 's/\r\?$/\r/' "$WORK/portable/$name/README.txt"
rm -f "$OUT/$name.zip"
(cd "$WORK/portable" && zip -q -r -9 "$OUT/$name.zip" "$name")

(cd "$OUT" && sha256sum "crispylink_${VERSION}_amd64.deb" "crispylink-$VERSION-linux-x64.tar.gz" "crispylink-$VERSION-win-x64.zip" > SHA256SUMS)
echo "== done: $OUT"
ls -l "$OUT"
