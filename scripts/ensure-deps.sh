#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, running and testing.
# Usage: scripts/ensure-deps.sh [--test]
set -euo pipefail

need=()
have_pkg() { dpkg -s "$1" >/dev/null 2>&1; }
# GL for the window; a CJK font and a symbol/emoji font so every script a player types can be drawn.
for p in libgl1-mesa-dri libglx-mesa0 libgl1 fonts-droid-fallback fonts-symbola; do have_pkg "$p" || need+=("$p"); done
if [ "${1:-}" = "--test" ]; then
  # xdotool sends real X events to the window in the input tests.
  for p in xvfb xauth xdotool; do have_pkg "$p" || need+=("$p"); done
  command -v node >/dev/null 2>&1 || need+=(nodejs npm)
  # The store tests also run against a private PostgreSQL cluster made with initdb and pg_ctl.
  if ! command -v initdb >/dev/null 2>&1 && ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    need+=(postgresql)
  fi
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "installing: ${need[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq >/dev/null
    sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing packages (install them): ${need[*]}" >&2
  fi
fi
if ! command -v dotnet >/dev/null 2>&1; then
  echo "the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi
