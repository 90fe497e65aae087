#!/usr/bin/env bash
# Installs Fivefold for the current user: the program under ~/.local/lib/fivefold, a command
# in ~/.local/bin, and a menu entry with its icon. Run again to update; --uninstall removes it.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/fivefold"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"

if [ "${1:-}" = "--uninstall" ]; then
    rm -f -- "$bin/fivefold" "$apps/fivefold.desktop" "$icons/fivefold.png"
    rm -rf -- "$lib"
    echo "Fivefold removed (settings stay in ${XDG_CONFIG_HOME:-$HOME/.config}/fivefold)."
    exit 0
fi

mkdir -p -- "$lib" "$bin" "$apps" "$icons"
install -m 755 -- "$here/fivefold" "$lib/fivefold"
install -m 644 -- "$here/libraylib.so" "$lib/libraylib.so"
install -m 644 -- "$here/fivefold.png" "$icons/fivefold.png"
ln -sf -- "$lib/fivefold" "$bin/fivefold"

# The menu entry names the installed program by its full path: ~/.local/bin is not on every PATH.
sed "s|^Exec=.*|Exec=\"$lib/fivefold\"|" "$here/fivefold.desktop" > "$apps/fivefold.desktop"
chmod 644 -- "$apps/fivefold.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Fivefold installed: run 'fivefold' or pick it from the Games menu."
