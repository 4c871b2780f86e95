#!/bin/sh
# Removes what install.sh put under ~/.local (or $PREFIX). Saved progress and settings stay in the data
# directory (~/.local/share/Pelorin unless PELORIN_DATA_DIR says otherwise).
set -eu
prefix=${PREFIX:-"$HOME/.local"}
app="$prefix/lib/pelorin"

# The launcher only when it is install.sh's.
if [ -f "$prefix/bin/pelorin" ] && grep -q "Pelorin's launcher (written by install.sh)" "$prefix/bin/pelorin"; then
  rm -f "$prefix/bin/pelorin"
fi
rm -f "$prefix/share/applications/pelorin.desktop"
for icon in "$prefix"/share/icons/hicolor/*/apps/pelorin.png; do
  [ -e "$icon" ] && rm -f "$icon"
done
rm -rf "$app" "$app.new" "$app.old"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
echo "Pelorin is uninstalled. Your progress and settings are kept in ${PELORIN_DATA_DIR:-$HOME/.local/share/Pelorin}."
