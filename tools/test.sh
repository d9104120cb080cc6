#!/usr/bin/env bash
# Runs every test of the game and prints one closing line "tests: N passed, N failed, N skipped".
# On a Debian machine where it runs as root it first installs what some tests need: a virtual display
# with software GL, xdotool and xprop (window tests) and mono (save files read by a standard BinaryFormatter).
# Elsewhere those tests report themselves as skipped, with the reason.
set -uo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth xdotool x11-utils libgl1-mesa-dri libglx-mesa0 mono-mcs mono-runtime)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${missing[*]}"
    apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
      || echo "could not install ${missing[*]}; the tests that need them will be skipped"
  else
    echo "not installed: ${missing[*]}; the tests that need them will be skipped"
  fi
fi

log=$(mktemp)
dotnet test RenzuFangxian.slnx --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Sum the per-assembly summaries ("Passed!  - Failed: 0, Passed: 12, Skipped: 1, Total: 13 ...").
read -r passed failed skipped < <(grep -E '^(Passed|Failed)! ' "$log" | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' \
  | awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
rm -f "$log"
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "no test ran" >&2
  exit 1
fi
exit "$status"
