#!/usr/bin/env bash
# The CPU an idle window costs: starts the game under a virtual display (software GL), lets it settle, then
# reads the process's CPU time from /proc/<pid>/stat over a measured stretch and prints it in cores.
#   bash bench/idle-cpu.sh FOLDER map|advert|battle [SECONDS]
# FOLDER holds a build of the game (dotnet build src/Desktop -c Release -o FOLDER, or an unpacked release).
# map: a player who has skipped the tutorial, left on the map page; advert: the same player's advert from the
# settings panel, watched to its end and left open; battle: `--battle 9`, left alone (the countdown, the waves
# walking down unopposed, the settlement).
set -euo pipefail
folder=$(cd "$1" && pwd); what=$2; seconds=${3:-60}
size=540x1080
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
export ALSOFT_DRIVERS=null

ready() { # how many times the window has opened so far
  if [ -f "$data/log.txt" ]; then grep -c "窗口就绪" "$data/log.txt" || true; else echo 0; fi
}

run() { # run ARGS... : starts the game on its own virtual display, prints its pid
  local before pid=
  before=$(ready)
  xvfb-run -a -s "-screen 0 1280x1200x24" "$folder/RenzuFangxian" --data-dir "$data" --size "$size" "$@" >/dev/null 2>&1 &
  for _ in $(seq 100); do
    pid=$(pgrep -f "^$folder/RenzuFangxian --data-dir $data" | head -1 || true)
    [ -n "$pid" ] && [ "$(ready)" -gt "$before" ] && break
    sleep 0.2
  done
  sleep 0.5
  echo "$pid"
}

attach() { # attach PID : points xdotool at the game's display
  local env
  env=$(tr '\0' '\n' < "/proc/$1/environ")
  export DISPLAY=$(sed -n 's/^DISPLAY=//p' <<<"$env") XAUTHORITY=$(sed -n 's/^XAUTHORITY=//p' <<<"$env")
}

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

if [ "$what" = map ] || [ "$what" = advert ]; then
  # A first run, the tutorial skipped (that is saved): the next start opens the map page.
  pid=$(run)
  attach "$pid"
  window=$(xdotool search --pid "$pid" | tail -1)
  # "跳过引导", at the top right of the tutorial card, at half scale.
  xdotool mousemove --window "$window" 450 167 click 1
  sleep 2
  kill -TERM "$pid"; while kill -0 "$pid" 2>/dev/null; do sleep 0.1; done
  pid=$(run)
  if [ "$what" = advert ]; then
    attach "$pid"
    window=$(xdotool search --pid "$pid" | tail -1)
    sleep 1
    # "设置" at the top left of the map page, then "看广告" in the settings panel; the advert plays out
    # (the simulated network's load and length are in resources/配置/外部服务.txt).
    xdotool mousemove --window "$window" 33 29 click 1
    sleep 1
    # The simulated network fails a share of its loads and tries again: press again until one plays.
    for _ in 1 2 3 4 5; do
      xdotool mousemove --window "$window" 270 615 click 1
      sleep 1
      grep -q "广告开始播放" "$data/log.txt" && break
      sleep 3
    done
    grep -q "广告开始播放" "$data/log.txt" || { echo "no advert would play" >&2; exit 1; }
    sleep 8
  fi
elif [ "$what" = battle ]; then
  pid=$(run --battle 9)
else
  echo "map, advert or battle" >&2; exit 2
fi
sleep 10
hz=$(getconf CLK_TCK)
t0=$(ticks "$pid"); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks "$pid"); s1=$(date +%s.%N)
kill -TERM "$pid"; while kill -0 "$pid" 2>/dev/null; do sleep 0.1; done
summary=$(grep "退出" "$data/log.txt" | tail -1 | sed 's/.*；//')
awk -v a="$t0" -v b="$t1" -v s="$s0" -v e="$s1" -v hz="$hz" -v w="$what" 'BEGIN { printf "%s: %.3f cores over %.0f s\n", w, (b - a) / hz / (e - s), e - s }'
echo "  $summary"
