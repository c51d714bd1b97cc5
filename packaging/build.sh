#!/usr/bin/env bash
# Builds what a patient installs: a self-contained, ReadyToRun publish of the desktop program (no SDK
# or runtime needed on their machine, every native library beside it) and, for linux-x64, the
# Debian package made of it with dpkg-deb.
#   bash packaging/build.sh                     linux-x64 publish and out/deb/regrip_VERSION_amd64.deb
#   bash packaging/build.sh win-x64 osx-arm64   those publishes only (built from Linux, not run here)
# Publishes land in out/publish/RID/ (the profiles in src/Regrip.Desktop/Properties/PublishProfiles).
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
((${#rids[@]})) || rids=(linux-x64)

version="$(dotnet msbuild src/Regrip.Desktop/Regrip.Desktop.csproj -getProperty:Version -nologo)"
[ -n "$version" ] || { echo "packaging/build.sh: no Version in Directory.Build.props" >&2; exit 1; }

for rid in "${rids[@]}"; do
  profile="src/Regrip.Desktop/Properties/PublishProfiles/$rid.pubxml"
  [ -f "$profile" ] || { echo "packaging/build.sh: no publish profile for $rid ($profile)" >&2; exit 2; }
  out="out/publish/$rid"
  rm -rf "$out"
  # The SDK reuses compiled images in obj/ by date; one left by a differently compiled publish (a
  # composite image's stubs) would be shipped and abort the start. Compiled afresh each time.
  rm -rf "src/Regrip.Desktop/obj/Release/net10.0/$rid/R2R"
  echo "Publishing Regrip $version for $rid"
  dotnet publish src/Regrip.Desktop -p:PublishProfile="$rid" -o "$out" -nologo -v q
  # Debug symbols are for developers; the crash log still names the methods.
  find "$out" -name '*.pdb' -delete
done

[[ " ${rids[*]} " == *" linux-x64 "* ]] || exit 0

pub="out/publish/linux-x64"
# The native libraries the program loads by name; a publish without one of them would start and
# then fail at the first window, store, camera, model or report.
for lib in libraylib.so libe_sqlite3.so libsodium.so libonnxruntime.so libOpenCvSharpExtern.so libSkiaSharp.so libHarfBuzzSharp.so libcoreclr.so; do
  [ -f "$pub/$lib" ] || { echo "packaging/build.sh: $lib is missing from $pub" >&2; exit 1; }
done

stage="out/deb/regrip_${version}_amd64"
rm -rf "$stage"
mkdir -p "$stage/DEBIAN" "$stage/opt/regrip" "$stage/usr/bin" "$stage/usr/share/applications" \
  "$stage/usr/share/doc/regrip" "$stage/usr/share/icons/hicolor/scalable/apps"
cp -a "$pub/." "$stage/opt/regrip/"
# A link rather than a script: the program finds its folder through the link, and the start spares
# a shell.
ln -s /opt/regrip/Regrip.Desktop "$stage/usr/bin/regrip"
install -m 644 packaging/debian/regrip.desktop "$stage/usr/share/applications/regrip.desktop"
install -m 644 packaging/icons/regrip.svg "$stage/usr/share/icons/hicolor/scalable/apps/regrip.svg"
for png in packaging/icons/regrip-*.png; do
  size="${png##*-}"; size="${size%.png}"
  install -D -m 644 "$png" "$stage/usr/share/icons/hicolor/${size}x${size}/apps/regrip.png"
done
cat > "$stage/usr/share/doc/regrip/copyright" <<'EOF'
Regrip, with the .NET runtime (MIT), Raylib (zlib), SQLite (public domain), libsodium (ISC) and
NSec (MIT), ONNX Runtime (MIT), OpenCV and OpenCvSharp (Apache-2.0) and the DejaVu fonts
(see /opt/regrip/Fonts/LICENSE.txt).
EOF

# Owned by root, readable by all; only the program, its crash dumper and the scripts are executable.
find "$stage" -type d -exec chmod 755 {} +
find "$stage" -type f -exec chmod 644 {} +
chmod 755 "$stage/opt/regrip/Regrip.Desktop"
[ -f "$stage/opt/regrip/createdump" ] && chmod 755 "$stage/opt/regrip/createdump"
install -m 755 packaging/debian/postinst packaging/debian/postrm "$stage/DEBIAN/"

installed_kb="$(du -sk --exclude=DEBIAN "$stage" | cut -f1)"
sed -e "s/@VERSION@/$version/" -e "s/@INSTALLED_SIZE@/$installed_kb/" packaging/debian/control.in > "$stage/DEBIAN/control"

deb="out/deb/regrip_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
rm -rf "$stage"
echo "Built $deb ($(du -h "$deb" | cut -f1), installed $((installed_kb / 1024)) MiB)"
