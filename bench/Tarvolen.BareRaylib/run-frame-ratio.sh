#!/usr/bin/env bash
# Frame rate of the game against the bare raylib program drawing the same scene, run in pairs (game, bare, game,
# bare, ...) on one X display, so other load on the machine falls on both alike. Prints, per scene, the median
# frames per second of each, the median of the pairs' ratios, and every pair's ratio.
#
#   bench/Tarvolen.BareRaylib/run-frame-ratio.sh [pairs] [seconds per run] [scene ...]
#
# Scenes: Startup SelectPlatform PhysicsDemo UiGallery 2D_Tarvolen Stereo (the physics demo in side-by-side stereo).
# Startup is held on its settled picture for the whole run (its clip would open SelectPlatform after 3 s). DISPLAY
# must name a running X server (e.g. Xvfb :73 -screen 0 1280x720x24); the window is 1280×720 and uncapped.
set -euo pipefail
pairs=${1:-3}
seconds=${2:-10}
shift $(( $# > 2 ? 2 : $# )) || true
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(Startup SelectPlatform PhysicsDemo UiGallery 2D_Tarvolen Stereo)
: "${DISPLAY:?set DISPLAY to a running X server}"

root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$root/src/Tarvolen.Desktop" -v q -nologo > /dev/null
dotnet build -c Release "$root/bench/Tarvolen.BareRaylib" -v q -nologo > /dev/null
game="$root/src/Tarvolen.Desktop/bin/Release/net10.0/Tarvolen.Desktop.dll"
bare="$root/bench/Tarvolen.BareRaylib/bin/Release/net10.0/Tarvolen.BareRaylib.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The median of the per-second figures after the first few (window opening, scene building, fades, the runtime
# compiling the code it runs most into its optimised form).
median_after() {
  tail -n +"$(($1 + 1))" | sort -n | awk '{ v[++m] = $1 } END { if (m == 0) print 0; else print (m % 2) ? v[(m + 1) / 2] : (v[m / 2] + v[m / 2 + 1]) / 2 }'
}

run_game() {
  local scene=$1 log="$work/game.log"
  local -a env=(XDG_DATA_HOME="$work/data" TARVOLEN_Window__FrameRateLogSeconds=1 TARVOLEN_Window__TargetFrameRate=1000)
  case $scene in
    2D_Tarvolen) env+=(TARVOLEN_Training__Mode=Core TARVOLEN_EMAIL=bench@example.org TARVOLEN_PASSWORD=bench-password-1) ;;
    Stereo) env+=(TARVOLEN_FirstScene=PhysicsDemo) ;;
    Startup) env+=(TARVOLEN_FirstScene=Startup TARVOLEN_Bench__StartupSeconds=$((seconds + 60))) ;;
    *) env+=(TARVOLEN_FirstScene="$scene") ;;
  esac
  # Both programs draw for the same number of seconds: the game's clock starts at its window, as the bare program's
  # does, not at its launch (building the scene, and for 2D_Tarvolen signing in, come before the first frame).
  env "${env[@]}" timeout --signal=TERM "$((seconds + 60))" dotnet "$game" > "$log" 2>&1 &
  local pid=$!
  if [ "$scene" = Stereo ]; then
    sleep 3
    # The demo switches to side-by-side stereo with V.
    xdotool search --sync --name '^Tarvolen$' windowfocus --sync key v 2> /dev/null || true
  fi
  while kill -0 "$pid" 2> /dev/null && [ "$(grep -c 'Frame rate:' "$log")" -lt "$seconds" ]; do
    sleep 0.2
  done
  kill -TERM "$pid" 2> /dev/null || true
  wait "$pid" || true
  sed -n 's/.*Frame rate: \([0-9.]*\) FPS over the last.*/\1/p' "$log" | median_after 4
}

run_bare() {
  local scene=$1
  local -a flags=("$scene")
  [ "$scene" = Stereo ] && flags=(PhysicsDemo --stereo)
  timeout "$((seconds + 20))" dotnet "$bare" "${flags[@]}" --seconds "$seconds" 2> /dev/null | sed -n 's/^FPS \([0-9.]*\)$/\1/p' | median_after 4
}

# The ratio is the median of the pairs' own ratios: the load on a shared machine drifts between pairs, far less
# within one.
printf '%-12s %10s %10s %7s  %s\n' scene project peer ratio 'pair ratios'
for scene in "${scenes[@]}"; do
  : > "$work/project" ; : > "$work/peer" ; : > "$work/ratios"
  for ((i = 0; i < pairs; i++)); do
    a=$(run_game "$scene")
    b=$(run_bare "$scene")
    echo "$a" >> "$work/project"
    echo "$b" >> "$work/peer"
    awk -v a="$a" -v b="$b" 'BEGIN { if (b > 0) printf "%.3f\n", a / b }' >> "$work/ratios"
  done
  project=$(median_after 0 < "$work/project")
  peer=$(median_after 0 < "$work/peer")
  ratio=$(median_after 0 < "$work/ratios")
  printf '%-12s %10.1f %10.1f %7.2f  %s\n' "$scene" "$project" "$peer" "$ratio" "$(paste -sd' ' "$work/ratios")"
done
