#!/usr/bin/env bash
# Installs the unpacked Corvel release for the current user: a menu entry and the icon, pointing at the
# folder this script lies in. Run it from the unpacked archive: ./install.sh
set -euo pipefail
app="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/scalable/apps"
cp "$app/share/corvel.svg" "$data/icons/hicolor/scalable/apps/corvel.svg"
escaped=$(printf '%s' "$app" | sed -e 's/[\/&|]/\\&/g')
sed -e "s|@APP@|$escaped|g" "$app/share/corvel.desktop.in" > "$data/applications/corvel.desktop"
chmod +x "$data/applications/corvel.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Corvel Casino installed: $data/applications/corvel.desktop"
