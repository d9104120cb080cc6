#!/bin/sh
# 把人族防线加进应用程序菜单：写 ~/.local/share/applications/renzu-fangxian.desktop（指向本文件夹）和图标。
# 卸载时删除这两个文件即可（见 说明.txt）。
set -e
folder=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$folder/renzu-fangxian.png" "$data/icons/hicolor/256x256/apps/renzu-fangxian.png"
sed "s|@FOLDER@|$folder|g" "$folder/renzu-fangxian.desktop" > "$data/applications/renzu-fangxian.desktop"
chmod +x "$data/applications/renzu-fangxian.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "已加入应用程序菜单: $data/applications/renzu-fangxian.desktop"
