#!/usr/bin/env bash
# CPU of the game standing idle in the city: a new player is made through the name screen and the
# free box with real input, then the process's CPU time is read over a while (the embedded server
# included). Needs a display of its own (Xvfb :99 & export DISPLAY=:99) and xdotool.
# Usage: scripts/idle-cpu.sh [seconds]   (uses the ./play build)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY to a virtual display"; exit 1; }
./play --build-only
data=$(mktemp -d)
trap 'kill "${pid:-}" 2>/dev/null || true; rm -rf "$data"' EXIT
PARKSIDE_DATA="$data" ALSOFT_DRIVERS=${ALSOFT_DRIVERS:-null} dotnet .play/Parkside.dll >"$data/log" 2>&1 &
pid=$!
shopt -s nullglob
shots() { local f=("$data"/screenshots/*.png); echo "${#f[@]}"; }
shot() { # waits until a screenshot (F12, held so a slow frame sees it) has been written
  local n; n=$(shots)
  for _ in $(seq 60); do
    xdotool keydown F12; sleep 0.3; xdotool keyup F12; sleep 1
    [ "$(shots)" -gt "$n" ] && return 0
  done
  echo "no screenshot: the game did not answer"; exit 1
}
click() { xdotool mousemove "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.5; }
shot                                  # the name screen is up
click 640 258; xdotool type --delay 60 "Idle$RANDOM"; sleep 0.5
click 640 476; sleep 3; shot          # CREATE, then the box
click 640 590; sleep 6; shot          # OPEN BOX, then the new character
click 727 516; sleep 8; shot          # GREAT!, then the city
sleep 5
t0=$(awk '{print $14+$15}' "/proc/$pid/stat")
sleep "$seconds"
t1=$(awk '{print $14+$15}' "/proc/$pid/stat")
ticks=$(getconf CLK_TCK)
echo "idle in the city: $(echo "scale=2; ($t1 - $t0) / $ticks / $seconds" | bc) cores over $seconds s"
last=("$data"/screenshots/*.png); cp "${last[-1]}" /tmp/idle-city.png && echo "last screenshot: /tmp/idle-city.png"
