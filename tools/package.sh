#!/usr/bin/env bash
# Builds the package a player downloads, unpacks and plays without .NET installed:
#   tools/package.sh RID        RID: linux-x64, linux-arm64, win-x64, osx-x64 or osx-arm64
# writes dist/Pelorin-VERSION-RID.tar.gz (.zip for Windows): a self-contained, ReadyToRun publish of the game
# with raylib's native library for that platform and the packaged assets; on Linux with a menu entry, icons and
# install.sh/uninstall.sh for ~/.local, on macOS as a Pelorin.app bundle. See docs/packaging.md.
# RAYLIB_NATIVE=/path/to/libraylib.so packages that library where Raylib-cs ships none for the RID.
set -euo pipefail
cd "$(dirname "$0")/.."

usage() { echo "usage: tools/package.sh linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64" >&2; exit 2; }
[ $# -eq 1 ] || usage
rid=$1
case "$rid" in
  linux-x64|linux-arm64) native=libraylib.so ;;
  win-x64) native=raylib.dll ;;
  osx-x64|osx-arm64) native=libraylib.dylib ;;
  *) usage ;;
esac
for tool in dotnet tar; do command -v "$tool" >/dev/null || { echo "package.sh: $tool is needed" >&2; exit 1; }; done
[ "$rid" != win-x64 ] || command -v zip >/dev/null || { echo "package.sh: zip is needed for the Windows package (apt-get install zip)" >&2; exit 1; }

version=$(dotnet msbuild src/Pelorin/Pelorin.csproj -getProperty:Version -nologo | tr -d '\r')
name="Pelorin-$version-$rid"
stage="dist/.stage/$rid"
rm -rf "$stage"
mkdir -p "$stage"
stage=$(cd "$stage" && pwd)
trap 'rm -rf "$stage"' EXIT

echo "== $name: icons"
dotnet run --project tools/Pelorin.ContentTool -c Release -- icons "$stage/icons" >/dev/null

echo "== $name: publish (self-contained, ReadyToRun)"
extra=()
[ "$rid" != win-x64 ] || extra+=("-p:ApplicationIcon=$stage/icons/pelorin.ico")
dotnet publish src/Pelorin/Pelorin.csproj -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRun=true -p:DebugType=portable "${extra[@]}" -o "$stage/publish" -nologo -v quiet
pub="$stage/publish"

# raylib's native library: Raylib-cs carries it for most platforms; where it has none, RAYLIB_NATIVE gives one.
if [ ! -f "$pub/$native" ]; then
  if [ -n "${RAYLIB_NATIVE:-}" ] && [ -f "$RAYLIB_NATIVE" ]; then
    cp "$RAYLIB_NATIVE" "$pub/$native"
  else
    shipped=$(ls "$(dotnet msbuild src/Pelorin.Engine/Pelorin.Engine.csproj -getProperty:NuGetPackageRoot -nologo | tr -d '\r')raylib-cs/"*/runtimes 2>/dev/null | tr '\n' ' ')
    echo "package.sh: no raylib native library for $rid: the Raylib-cs package ships one only for: ${shipped:-?}" >&2
    echo "package.sh: build raylib 5.5 as a shared library for $rid and give it with RAYLIB_NATIVE=/path/$native" >&2
    exit 1
  fi
fi
[ -f "$pub/assets/Preset/Preset.json" ] || { echo "package.sh: the packaged assets are missing from the publish" >&2; exit 1; }
echo "$version" > "$pub/VERSION"

out="$stage/out/$name"
mkdir -p "$out"
case "$rid" in
  linux-*)
    cp -R "$pub"/. "$out"/
    cp tools/packaging/pelorin.desktop tools/packaging/install.sh tools/packaging/uninstall.sh "$out"/
    chmod 755 "$out/install.sh" "$out/uninstall.sh" "$out/Pelorin"
    for size in 16 24 32 48 64 128 256 512; do
      mkdir -p "$out/icons/hicolor/${size}x${size}/apps"
      cp "$stage/icons/pelorin-$size.png" "$out/icons/hicolor/${size}x${size}/apps/pelorin.png"
    done
    ;;
  osx-*)
    app="$out/Pelorin.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    cp -R "$pub"/. "$app/MacOS"/
    chmod 755 "$app/MacOS/Pelorin"
    cp "$stage/icons/Pelorin.icns" "$app/Resources/"
    sed -e "s/@VERSION@/$version/g" -e "s/@MACOS_MIN@/14.0/g" tools/packaging/Info.plist > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    ;;
  win-*)
    cp -R "$pub"/. "$out"/
    ;;
esac

mkdir -p dist
if [ "$rid" = win-x64 ]; then
  archive="dist/$name.zip"
  rm -f "$archive"
  target="$(pwd)/$archive"
  (cd "$stage/out" && zip -qr -9 -X "$target" "$name")
else
  archive="dist/$name.tar.gz"
  tar --sort=name --owner=0 --group=0 --numeric-owner -C "$stage/out" -czf "$archive" "$name"
fi
echo "== $archive ($(du -h "$archive" | cut -f1))"
