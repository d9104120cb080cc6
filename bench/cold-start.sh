#!/usr/bin/env bash
# Time from the launch of the game to its first frame, for the shipped build compiled ahead of time and for the
# same build compiled just in time, alternating, under a virtual display. Each launch writes where its time
# went to its log ("启动用时 …"); this prints those lines and the median of each build.
# Usage: bash bench/cold-start.sh [launches per build, default 7]
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-7}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -o "$out/aot" -v quiet -nologo >/dev/null
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=false -o "$out/jit" -v quiet -nologo >/dev/null
cat > "$out/runs.sh" <<SCRIPT
for i in \$(seq $n); do
  for b in aot jit; do
    rm -rf "$out/data"
    ALSOFT_DRIVERS=null "$out/\$b/RenzuFangxian" --data-dir "$out/data" --screenshot "$out/shot.png" --frames 1 --size 540x1080 >/dev/null 2>&1
    echo "\$b \$(grep -o '启动用时.*' "$out/data/log.txt")"
  done
done
SCRIPT
xvfb-run -a -s "-screen 0 1280x1200x24" bash "$out/runs.sh" | tee "$out/lines.txt"
for b in aot jit; do
  grep "^$b " "$out/lines.txt" | sed -E 's/.*启动用时 ([0-9]+) ms.*/\1/' | sort -n \
    | awk -v b=$b '{a[NR]=$1} END {print b ": median " a[int((NR+1)/2)] " ms to the first frame over " NR " launches"}'
done
