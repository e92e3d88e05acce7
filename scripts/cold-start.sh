#!/usr/bin/env bash
# Measures start-up to a drawn login screen: once with an empty data folder (the art is drawn
# and cached), then again with the cache in place. Needs a display (Xvfb :99 & export DISPLAY=:99).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Parkside.Client/Parkside.Client.csproj -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() {
  local start end
  start=$(date +%s.%N)
  PARKSIDE_DATA="$data" ALSOFT_DRIVERS=${ALSOFT_DRIVERS:-null} \
    dotnet src/Parkside.Client/bin/Release/net10.0/Parkside.dll --screenshot "$data/shot.png" --after 0 >/dev/null 2>&1
  end=$(date +%s.%N)
  echo "$end - $start" | bc
}
echo "cold start, art not cached: $(run) s"
echo "cold start, art cached:     $(run) s"
