#!/usr/bin/env bash
# Builds the release archives a player downloads, into out/release/:
#   renzu-fangxian-VERSION-linux-x64.tar.gz, renzu-fangxian-VERSION-win-x64.zip, renzu-fangxian-VERSION-osx-arm64.tar.gz
# Each is self-contained (the .NET runtime comes with it), compiled ahead of time (ReadyToRun) and trimmed of the
# framework code the game never calls (see the ReleaseArchive group of src/Desktop/Desktop.csproj); it holds the
# game's icon, the third-party licences, a Chinese read-me (tools/release/说明.txt) and, for Linux, a menu entry.
# VERSION is the <Version> of src/Desktop/Desktop.csproj.
#
#   bash tools/release.sh            # every archive
#   bash tools/release.sh linux-x64  # the ones named
#   bash tools/release.sh --check    # then plays the Linux archive as a player would (see check_linux below)
#
# Everything comes from the project's files and the packages its restore already reaches; nothing else is fetched.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

check=false
rids=()
for a in "$@"; do
  case "$a" in
    --check) check=true ;;
    linux-x64|win-x64|osx-arm64) rids+=("$a") ;;
    *) echo "用法: bash tools/release.sh [linux-x64] [win-x64] [osx-arm64] [--check]" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)
out="$root/out/release"
mkdir -p "$out"

# The runtime's own licence and notices, as its runtime pack ships them.
runtime_pack() {
  local rid=$1 dir
  dir=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}/microsoft.netcore.app.runtime.$rid" -mindepth 1 -maxdepth 1 -type d | sort -V | tail -1)
  [ -f "$dir/LICENSE.TXT" ] || { echo "找不到 $rid 的运行时包 ($dir)" >&2; return 1; }
  echo "$dir"
}

build() {
  local rid=$1
  local name="renzu-fangxian-$version-$rid"
  local stage="$out/stage/$rid/$name"
  rm -rf "$out/stage/$rid"
  mkdir -p "$stage"
  local started=$SECONDS
  dotnet publish src/Desktop -c Release -r "$rid" -p:ReleaseArchive=true -o "$stage" --nologo -v quiet >"$out/publish-$rid.log" 2>&1 \
    || { tail -30 "$out/publish-$rid.log" >&2; echo "$rid: 发布失败 (全文: $out/publish-$rid.log)" >&2; return 1; }

  # The symbols of the game's libraries are for developers (the program's own are not written).
  rm -f "$stage"/*.pdb
  mkdir -p "$stage/licenses"
  cp resources/licenses/* resources/fonts/LICENSE-* "$stage/licenses/"
  local pack
  pack=$(runtime_pack "$rid")
  cp "$pack/LICENSE.TXT" "$stage/licenses/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  sed "s/{版本}/$version/" tools/release/说明.txt > "$stage/说明.txt"
  cp resources/图标/人族防线.png "$stage/renzu-fangxian.png"

  case "$rid" in
    win-*)
      # Windows readers expect CRLF line ends in a text file.
      sed -i 's/$/\r/' "$stage/说明.txt"
      (cd "$out/stage/$rid" && rm -f "$out/$name.zip" && zip -qr -9 "$out/$name.zip" "$name")
      echo "$out/$name.zip" ;;
    *)
      if [[ $rid == linux-* ]]; then
        cp tools/release/renzu-fangxian.desktop tools/release/安装菜单项.sh "$stage/"
        chmod +x "$stage/安装菜单项.sh"
      fi
      chmod +x "$stage/RenzuFangxian"
      tar -C "$out/stage/$rid" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
      echo "$out/$name.tar.gz" ;;
  esac
  echo "  $rid: $((SECONDS - started)) s" >&2
}

for rid in "${rids[@]}"; do build "$rid"; done
echo "大小:"
(cd "$out" && ls -l --block-size=K renzu-fangxian-"$version"-* | awk '{print "  " $5 "  " $9}')

# The Linux archive as a player gets it: unpacked into an empty folder and started with no .NET anywhere on
# PATH and no environment but a display, under a virtual one. A first run (the tutorial, skipped with the
# mouse: that is saved), a second run that must open on the map page from that save, and a battle; the
# screenshots and the logs are left in the check folder to be looked at.
check_linux() {
  local archive="$out/renzu-fangxian-$version-linux-x64.tar.gz"
  local dir
  dir=$(mktemp -d /tmp/renzu-release-check.XXXXXX)
  tar -C "$dir" -xzf "$archive"
  local game="$dir/renzu-fangxian-$version-linux-x64/RenzuFangxian"
  local data="$dir/数据"
  # The system's programs without dotnet (which may sit in /usr/bin itself).
  mkdir -p "$dir/bin"
  for f in /usr/bin/* /bin/*; do
    case "${f##*/}" in dotnet*) ;; *) [ -e "$dir/bin/${f##*/}" ] || ln -s "$f" "$dir/bin/"; esac
  done
  local shell_env=(env -i PATH="$dir/bin" HOME="$dir" ALSOFT_DRIVERS=null)
  if "${shell_env[@]}" sh -c 'command -v dotnet' >/dev/null; then echo "PATH 上还有 dotnet，检查不算数" >&2; return 1; fi
  local xvfb=(xvfb-run -a -s "-screen 0 1280x1200x24")

  "${shell_env[@]}" "${xvfb[@]}" "$game" --data-dir "$data" --size 540x1080 --screenshot "$dir/首次.png" --frames 30 >"$dir/首次.txt" 2>&1

  # Launch times, five first runs on one display: to the first frame (the game's own "启动用时") and to the
  # exit after the screenshot of that frame (the whole process, as the shell sees it).
  "${shell_env[@]}" "${xvfb[@]}" sh -c '
    for i in 1 2 3 4 5; do
      rm -rf "$1/启动"; t0=$(date +%s%N)
      "$0" --data-dir "$1/启动" --size 540x1080 --screenshot "$1/启动.png" --frames 1 >/dev/null 2>&1
      t1=$(date +%s%N)
      echo "$(( (t1 - t0) / 1000000 )) $(sed -n "s/.*启动用时 \([0-9]*\) ms.*/\1/p" "$1/启动/log.txt")"
    done' "$game" "$dir" > "$dir/启动用时.txt"
  sort -n -k2 "$dir/启动用时.txt" | awk 'NR==3 {print "启动到首帧 (中位数): " $2 " ms"}'
  sort -n -k1 "$dir/启动用时.txt" | awk 'NR==3 {print "启动到截图后退出 (中位数): " $1 " ms"}'

  # The tutorial skipped with the mouse ("跳过引导", at the top right of the tutorial card, at half scale), then the window closed.
  "${shell_env[@]}" "${xvfb[@]}" sh -c '
    "$0" --data-dir "$1" --size 540x1080 & pid=$!
    for i in $(seq 100); do grep -q 窗口就绪 "$1/log.txt" 2>/dev/null && break; sleep 0.1; done
    sleep 1; w=$(xdotool search --pid $pid | tail -1)
    xdotool mousemove --window "$w" 450 167 click 1; sleep 1.5; kill -TERM $pid; wait $pid' "$game" "$data"
  "${shell_env[@]}" "${xvfb[@]}" "$game" --data-dir "$data" --size 540x1080 --screenshot "$dir/地图页.png" --frames 120 >"$dir/地图页.txt" 2>&1
  # An advert from the settings panel ("设置" at the top left, then "看广告"), watched to its end; the simulated
  # network fails a share of its loads and tries again, so the button is pressed again while none has played.
  "${shell_env[@]}" "${xvfb[@]}" sh -c '
    "$0" --data-dir "$1" --size 540x1080 & pid=$!
    for i in $(seq 100); do [ "$(grep -c 窗口就绪 "$1/log.txt")" -ge 3 ] && break; sleep 0.1; done
    sleep 1; w=$(xdotool search --pid $pid | tail -1)
    xdotool mousemove --window "$w" 33 29 click 1; sleep 1
    for i in 1 2 3 4; do
      xdotool mousemove --window "$w" 270 615 click 1; sleep 9
      grep -q 广告播放结束 "$1/log.txt" && break
    done
    xdotool key F12; sleep 1; kill -TERM $pid; wait $pid' "$game" "$data"
  grep -q 广告播放结束 "$data/log.txt" || { echo "广告没有播完" >&2; return 1; }
  "${shell_env[@]}" "${xvfb[@]}" "$game" --data-dir "$data" --size 540x1080 --battle 9 --screenshot "$dir/战斗.png" --frames 600 >"$dir/战斗.txt" 2>&1
  [ -s "$data/正式存档.txt" ] || { echo "没有写出存档" >&2; return 1; }
  # The shipped services file has no group link yet: that one warning is expected.
  if grep -E " (WARN|ERROR) " "$data/log.txt" | grep -v "外部服务配置"; then echo "日志里有警告或错误 ($data/log.txt)" >&2; return 1; fi
  grep -q "打开场景" "$data/log.txt" && grep -q "打开任务 9 的战斗" "$data/log.txt" || { echo "场景没有打开" >&2; return 1; }
  cp "$data"/截图/*.png "$dir/广告.png"
  echo "检查文件夹: $dir (首次.png 新手引导, 地图页.png 读档后的地图页, 广告.png 播完的广告, 战斗.png 任务 9 的战斗)"
}

if $check; then check_linux; fi
