#!/usr/bin/env bash
# Checks a package that tools/package.sh wrote, unpacked into an empty folder:
#   tools/check-package.sh dist/Pelorin-VERSION-RID.tar.gz|.zip [--run]
# Every package: the executable's and raylib's format for its platform, the assets, the self-contained
# runtime, ReadyToRun code in the game's assemblies, the platform's extras (.desktop, icons and install
# scripts on Linux; the .app bundle with Info.plist and icon on macOS). With --run (a Linux x64 package on a
# Linux x64 machine): the game run with no .NET in sight (PATH without dotnet, no DOTNET_ROOT, and the
# machine's /usr/share/dotnet hidden where unshare can do it): --version, a headless autoplayed song to its
# end, a window under Xvfb with a screenshot, a crash and its report, install.sh and uninstall.sh.
set -euo pipefail
[ $# -ge 1 ] || { echo "usage: tools/check-package.sh ARCHIVE [--run]" >&2; exit 2; }
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
run=${2:-}
base=$(basename "$archive"); base=${base%.tar.gz}; base=${base%.zip}
rid=${base#Pelorin-*-}
version=${base#Pelorin-}; version=${version%-"$rid"}
work=$(mktemp -d /tmp/pelorin-check.XXXXXX)
echo "unpacking into $work (empty)"
case "$archive" in
  *.zip) unzip -q "$archive" -d "$work" ;;
  *) tar -xzf "$archive" -C "$work" ;;
esac
root="$work/$base"
fails=0
ok() { echo "  ok   $*"; }
bad() { echo "  FAIL $*"; fails=$((fails + 1)); }
expect_file() { if [ -e "$1" ]; then ok "${2:-$1}"; else bad "missing ${2:-$1}"; fi; }
format() { # path, pattern that file(1) must print
  local seen; seen=$(file -b "$1" 2>&1 || true)
  if grep -Eq "$2" <<<"$seen"; then ok "$(basename "$1"): $seen" | cut -c1-150; else bad "$(basename "$1"): '$seen' is not /$2/"; fi
}

case "$rid" in
  linux-x64) app="$root"; exe="$app/Pelorin"; lib="$app/libraylib.so"; exe_re='ELF 64-bit LSB (pie )?executable, x86-64'; lib_re='ELF 64-bit LSB shared object, x86-64'; clr=libcoreclr.so ;;
  linux-arm64) app="$root"; exe="$app/Pelorin"; lib="$app/libraylib.so"; exe_re='ELF 64-bit LSB (pie )?executable, ARM aarch64'; lib_re='ELF 64-bit LSB shared object, ARM aarch64'; clr=libcoreclr.so ;;
  win-x64) app="$root"; exe="$app/Pelorin.exe"; lib="$app/raylib.dll"; exe_re='PE32\+ executable \((GUI|console)\) x86-64'; lib_re='PE32\+ executable \(DLL\).*x86-64'; clr=coreclr.dll ;;
  osx-x64) app="$root/Pelorin.app/Contents/MacOS"; exe="$app/Pelorin"; lib="$app/libraylib.dylib"; exe_re='Mach-O 64-bit x86_64 executable'; lib_re='Mach-O 64-bit x86_64 dynamically linked shared library'; clr=libcoreclr.dylib ;;
  osx-arm64) app="$root/Pelorin.app/Contents/MacOS"; exe="$app/Pelorin"; lib="$app/libraylib.dylib"; exe_re='Mach-O 64-bit arm64 executable'; lib_re='Mach-O 64-bit arm64 dynamically linked shared library'; clr=libcoreclr.dylib ;;
  *) echo "unknown platform '$rid' in $base" >&2; exit 2 ;;
esac

echo "$base: files"
format "$exe" "$exe_re"
format "$lib" "$lib_re"
expect_file "$app/$clr" "the runtime ($clr): self-contained"
grep -q '"includedFrameworks"' "$app/Pelorin.runtimeconfig.json" && ok "Pelorin.runtimeconfig.json names the included runtime" || bad "runtimeconfig is not self-contained"
[ "$(cat "$app/VERSION" 2>/dev/null)" = "$version" ] && ok "VERSION is $version" || bad "VERSION file is not $version"
for f in Preset/Preset.json Config/content.json Fonts/DejaVuSans.ttf Resources/ServiceConfigurations.json; do expect_file "$app/assets/$f" "assets/$f"; done
oggs=$(ls "$app"/assets/Audio/*.ogg 2>/dev/null | wc -l); covers=$(ls "$app"/assets/Cover/*.png 2>/dev/null | wc -l)
[ "$oggs" -ge 8 ] && [ "$covers" -ge 8 ] && ok "assets: $oggs songs' audio, $covers covers" || bad "assets: $oggs audio files, $covers covers"
# ReadyToRun: the assembly's CLI header points at a native header with the "RTR" signature.
python3 - "$app" <<'PY' && ok "ReadyToRun code in Pelorin.dll, Pelorin.Engine.dll, Velmora.Services.dll" || bad "ReadyToRun code missing"
import struct, sys, os
def r2r(path):
    d = open(path, 'rb').read()
    pe = struct.unpack_from('<I', d, 0x3c)[0]
    nsec = struct.unpack_from('<H', d, pe + 6)[0]; optsize = struct.unpack_from('<H', d, pe + 20)[0]
    opt = pe + 24; magic = struct.unpack_from('<H', d, opt)[0]
    dirs = opt + (96 if magic == 0x10b else 112)
    cli_rva = struct.unpack_from('<I', d, dirs + 14 * 8)[0]
    secs = [struct.unpack_from('<8sIIII', d, opt + optsize + i * 40) for i in range(nsec)]
    def off(rva):
        for _, vsize, va, rawsize, raw in secs:
            if va <= rva < va + max(vsize, rawsize): return rva - va + raw
        raise ValueError(rva)
    cli = off(cli_rva)
    native_rva = struct.unpack_from('<I', d, cli + 64)[0]
    return native_rva != 0 and struct.unpack_from('<I', d, off(native_rva))[0] == 0x00525452
sys.exit(0 if all(r2r(os.path.join(sys.argv[1], n)) for n in ('Pelorin.dll', 'Pelorin.Engine.dll', 'Velmora.Services.dll')) else 1)
PY

case "$rid" in
  linux-*)
    expect_file "$root/pelorin.desktop"
    grep -q '^Icon=pelorin$' "$root/pelorin.desktop" && grep -q '^Categories=Game;' "$root/pelorin.desktop" && ok "pelorin.desktop: icon and category" || bad "pelorin.desktop"
    for s in 16 24 32 48 64 128 256 512; do
      [ "$(file -b "$root/icons/hicolor/${s}x$s/apps/pelorin.png" | grep -o "$s x $s")" = "$s x $s" ] || bad "icon ${s}x$s"
    done && ok "icons 16 to 512 in icons/hicolor"
    [ -x "$root/install.sh" ] && [ -x "$root/uninstall.sh" ] && ok "install.sh, uninstall.sh" || bad "install scripts"
    ;;
  osx-*)
    plist="$root/Pelorin.app/Contents/Info.plist"
    grep -q "<string>$version</string>" "$plist" && grep -q '<string>Pelorin</string>' "$plist" && ok "Info.plist: executable Pelorin, version $version" || bad "Info.plist"
    python3 -c "import plistlib,sys; plistlib.load(open(sys.argv[1],'rb'))" "$plist" && ok "Info.plist parses" || bad "Info.plist does not parse"
    format "$root/Pelorin.app/Contents/Resources/Pelorin.icns" 'Mac OS X icon'
    # macOS on Arm runs no unsigned code: the executable and every library carry a code signature (ad hoc at least).
    python3 - "$app" <<'PY' && ok "code signatures on Pelorin and every .dylib" || bad "an executable or library without a code signature"
import struct, sys, os, glob
def signed(path):
    d = open(path, 'rb').read(1 << 16)
    ncmds = struct.unpack_from('<I', d, 16)[0]; off = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from('<II', d, off)
        if cmd == 0x1d: return True
        off += size
    return False
files = [os.path.join(sys.argv[1], 'Pelorin')] + glob.glob(os.path.join(sys.argv[1], '*.dylib'))
missing = [os.path.basename(f) for f in files if not signed(f)]
print('    unsigned:', missing) if missing else None
sys.exit(1 if missing else 0)
PY
    ;;
esac

if [ "$run" = --run ]; then
  [ "$rid" = linux-x64 ] && [ "$(uname -m)" = x86_64 ] || { echo "--run needs a linux-x64 package on a Linux x64 machine" >&2; exit 2; }
  data="$work/data"; home="$work/home"; mkdir -p "$home" "$work/nobin"
  # The player's environment: no dotnet on PATH, no DOTNET_ROOT, only what a desktop session has.
  clean=(/usr/bin/env -i HOME="$home" PATH="$work/nobin" LANG=C.UTF-8 PELORIN_DATA_DIR="$data")
  # install.sh is a shell script: it gets the shell's usual tools (and still no DOTNET_ROOT).
  shell=(/usr/bin/env -i HOME="$home" PATH=/usr/bin:/bin LANG=C.UTF-8 PELORIN_DATA_DIR="$data")
  hide=()
  if unshare -m true 2>/dev/null && [ -d /usr/share/dotnet ]; then
    mkdir -p "$work/empty"; hide=(unshare -m sh -c 'mount --bind "$0" /usr/share/dotnet && exec "$@"' "$work/empty")
    echo "$base: runs (the machine's /usr/share/dotnet hidden, PATH=$work/nobin, no DOTNET_ROOT)"
  else
    echo "$base: runs (PATH=$work/nobin, no DOTNET_ROOT)"
  fi
  play() { "${hide[@]}" "${clean[@]}" "$@"; }
  out=$(play "$exe" --version) && [ "$out" = "Pelorin $version $(sed -n 's/.*(commit \(.*\)).*/(commit \1)/p' <<<"$out")" ] && ok "--version: $out" || bad "--version: $out"
  set +e
  out=$(play "$exe" --headless --scene GameScene --level 0 --autoplay 2>&1); code=$?
  set -e
  [ $code -eq 0 ] && grep -q 'Autoplay: ' <<<"$out" && ok "headless autoplay to the end: $(grep 'Autoplay: ' <<<"$out" | head -1)" || bad "headless autoplay (exit $code): $out"
  grep -q 'runtime: .*self-contained' "$data"/logs/*.log && ok "the log says: $(grep -o 'runtime: .*' "$data"/logs/*.log | head -1)" || bad "log header"
  if command -v xvfb-run >/dev/null; then
    shot="$work/window.png"
    set +e
    # xvfb-run gives the display and its cookie; the game gets those two and nothing else of this shell.
    out=$(xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exe=$1 shot=$2; shift 2; exec "$@" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$exe" --scene GameScene --level 0 --autoplay --frames 240 --screenshot "$shot"' \
      sh "$exe" "$shot" "${hide[@]}" "${clean[@]}" 2>&1); code=$?
    set -e
    [ $code -eq 0 ] && [ "$(file -b "$shot" | cut -d, -f1)" = "PNG image data" ] && ok "window under Xvfb: $shot ($(file -b "$shot" | cut -d, -f2))" || bad "window (exit $code): $out"
    mkdir -p dist && cp "$shot" "dist/$base-window.png" 2>/dev/null || true
  fi
  set +e
  out=$(play "$exe" --headless --scene GameScene --test-crash worker 2>&1); code=$?
  set -e
  report=$(ls "$data"/crashes/*.txt 2>/dev/null | head -1)
  [ $code -eq 70 ] && [ -n "$report" ] && grep -q "^Version: $version " "$report" && ! grep -q hunter2 "$report" && ok "crash: exit 70, report $report" || bad "crash (exit $code): $out"
  "${shell[@]}" sh "$root/install.sh" >/dev/null && [ -x "$home/.local/bin/pelorin" ] && [ -f "$home/.local/share/applications/pelorin.desktop" ] \
    && [ -f "$home/.local/share/icons/hicolor/256x256/apps/pelorin.png" ] && ok "install.sh: launcher, menu entry, icons under $home/.local" || bad "install.sh"
  out=$(play "$home/.local/bin/pelorin" --version) && ok "the installed launcher: $out" || bad "installed launcher"
  "${shell[@]}" sh "$home/.local/lib/pelorin/uninstall.sh" >/dev/null && [ ! -e "$home/.local/bin/pelorin" ] && [ ! -e "$home/.local/lib/pelorin" ] \
    && [ ! -e "$home/.local/share/applications/pelorin.desktop" ] && [ -d "$data" ] && ok "uninstall.sh: all gone, the data directory kept" || bad "uninstall.sh"
fi

if [ $fails -eq 0 ]; then echo "$base: all checks passed"; rm -rf "$work"; else echo "$base: $fails checks failed (left in $work)"; exit 1; fi
