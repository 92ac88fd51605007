#!/usr/bin/env bash
# Cold start to the first drawn frame: the game against the bare raylib program, run in pairs (game, bare, game,
# bare, ...) on one X display. Each run's time is from the script's launch of the program to the wall clock that the
# program gives at its first drawn frame. Prints the median of each, the median of the pairs' ratios, every pair's
# ratio, and the spread.
#
#   bench/Tarvolen.BareRaylib/run-start-ratio.sh [pairs]
#
# The game starts as a player's would on any start after the first (the embedded service, the start-up scene, a data
# folder of its own that the unmeasured first run made) and ends after that frame (TARVOLEN_Window__MaxFrames=1).
# DISPLAY must name a running X server (e.g. Xvfb :73 -screen 0 1280x720x24).
set -euo pipefail
pairs=${1:-11}
: "${DISPLAY:?set DISPLAY to a running X server}"

root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$root/src/Tarvolen.Desktop" -v q -nologo > /dev/null
dotnet build -c Release "$root/bench/Tarvolen.BareRaylib" -v q -nologo > /dev/null
game="$root/src/Tarvolen.Desktop/bin/Release/net10.0/Tarvolen.Desktop"
bare="$root/bench/Tarvolen.BareRaylib/bin/Release/net10.0/Tarvolen.BareRaylib"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

median() {
  sort -n | awk '{ v[++m] = $1 } END { if (m == 0) print 0; else print (m % 2) ? v[(m + 1) / 2] : (v[m / 2] + v[m / 2 + 1]) / 2 }'
}

# Milliseconds from launch to the first frame; the program's own clock line says when that was.
first_frame_ms() {
  local launched drawn
  launched=$(date +%s.%N)
  drawn=$("$@" 2>&1 | sed -n 's/.*First frame drawn at \([0-9.]*\) s of the Unix clock.*/\1/p' | head -n 1)
  awk -v a="$launched" -v b="$drawn" 'BEGIN { if (b == "") print 0; else printf "%.1f\n", (b - a) * 1000 }'
}

run_game() {
  first_frame_ms env XDG_DATA_HOME="$work/data" TARVOLEN_Window__MaxFrames=1 timeout 60 "$game"
}

run_bare() {
  first_frame_ms timeout 60 "$bare" --first-frame
}

# A first pair unmeasured, so both start from the same warm file cache and the game from a data folder it made.
run_game > /dev/null
run_bare > /dev/null
: > "$work/project" ; : > "$work/peer" ; : > "$work/ratios"
for ((i = 0; i < pairs; i++)); do
  a=$(run_game)
  b=$(run_bare)
  echo "$a" >> "$work/project"
  echo "$b" >> "$work/peer"
  awk -v a="$a" -v b="$b" 'BEGIN { if (b > 0) printf "%.3f\n", a / b }' >> "$work/ratios"
done

printf '%-22s %12s %12s %7s  %s\n' measure 'project ms' 'peer ms' ratio 'pair ratios'
printf '%-22s %12.1f %12.1f %7.2f  %s\n' 'start to first frame' "$(median < "$work/project")" "$(median < "$work/peer")" "$(median < "$work/ratios")" "$(paste -sd' ' "$work/ratios")"
printf 'project runs (ms): %s\n' "$(paste -sd' ' "$work/project")"
printf 'peer runs (ms):    %s\n' "$(paste -sd' ' "$work/peer")"
