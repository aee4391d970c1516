#!/bin/sh
# Puts Yoyo Bounce in the desktop's menu for this user: the game stays in this folder; its menu entry and
# icon go to ~/.local/share. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/yoyo-bounce.png" "$icons/yoyo-bounce.png"
sed "s|^Exec=.*|Exec=\"$here/YoyoBounce\"|" "$here/yoyo-bounce.desktop" > "$apps/yoyo-bounce.desktop"
chmod +x "$here/YoyoBounce"
echo "Yoyo Bounce is in the menu now ($apps/yoyo-bounce.desktop)"
