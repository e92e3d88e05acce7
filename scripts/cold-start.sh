#!/usr/bin/env bash
# Measures start-up to a drawn login screen (the moment its screenshot is written, not the exit):
# the game with an empty data folder (the art is drawn and cached), the game with the cache in
# place, and a second `./play` (the build skipped). Needs a display (Xvfb :99 & export DISPLAY=:99).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Parkside.Client/Parkside.Client.csproj -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
export PARKSIDE_DATA="$data" ALSOFT_DRIVERS=${ALSOFT_DRIVERS:-null}
drawn_after() {
  local start
  rm -f "$data/shot.png"
  start=$(date +%s.%N)
  "$@" --screenshot "$data/shot.png" --after 0 >/dev/null 2>&1
  echo "$(stat -c %.Y "$data/shot.png") - $start" | bc
}
echo "game, art not cached:   $(drawn_after dotnet src/Parkside.Client/bin/Release/net10.0/Parkside.dll) s"
echo "game, art cached:       $(drawn_after dotnet src/Parkside.Client/bin/Release/net10.0/Parkside.dll) s"
drawn_after ./play >/dev/null   # brings the ./play build up to date
echo "./play, nothing changed: $(drawn_after ./play) s"
