#!/bin/sh
# Installs this unpacked Pelorin for the current user under ~/.local (or $PREFIX): the game in lib/pelorin, a
# `pelorin` launcher in bin, the menu entry and the icons. Run it again to update; uninstall.sh removes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-"$HOME/.local"}
app="$prefix/lib/pelorin"

if [ ! -x "$here/Pelorin" ]; then
  echo "install.sh: run it from the unpacked Pelorin folder (no Pelorin executable next to it)" >&2
  exit 1
fi

# The game: copied whole next to the old one, then swapped in, so a failed copy leaves the old one working.
mkdir -p "$prefix/lib"
rm -rf "$app.new"
cp -R "$here" "$app.new"
rm -rf "$app.old"
if [ -e "$app" ]; then mv "$app" "$app.old"; fi
mv "$app.new" "$app"
rm -rf "$app.old"

# The launcher.
mkdir -p "$prefix/bin"
cat > "$prefix/bin/pelorin" <<LAUNCHER
#!/bin/sh
# Pelorin's launcher (written by install.sh)
exec "$app/Pelorin" "\$@"
LAUNCHER
chmod 755 "$prefix/bin/pelorin"

# Icons and the menu entry (its Exec names the launcher by its full path: ~/.local/bin may not be on the
# desktop session's PATH).
for icon in "$here"/icons/hicolor/*/apps/pelorin.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$prefix/share/icons/hicolor/$size/apps"
  cp "$icon" "$prefix/share/icons/hicolor/$size/apps/pelorin.png"
done
mkdir -p "$prefix/share/applications"
sed "s|^Exec=.*|Exec=\"$prefix/bin/pelorin\"|" "$here/pelorin.desktop" > "$prefix/share/applications/pelorin.desktop"
chmod 644 "$prefix/share/applications/pelorin.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "Pelorin $(cat "$app/VERSION" 2>/dev/null || echo) is installed: start it from the menu or with $prefix/bin/pelorin"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on your PATH; add it to start Pelorin as 'pelorin')";; esac
