#!/usr/bin/env bash
# Figures of the finished campaign through the real executable:
#   replay   every map's recording played headless on the save the maps before it left (the chain a player
#            goes), each with its speed after start-up ("x real time"); then the same again with the art cache
#            and the JIT's disk caches warm (nothing is kept in-process between maps: each map is a process)
#   window   start-up to the first drawn frame under Xvfb: the title three times warm, then every map once warm
# Usage: bench/campaign-figures.sh [replay|window|all] [DISPLAY number, default: a free one from xvfb-run]
set -uo pipefail
cd "$(dirname "$0")/.."
what=${1:-all}
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Desktop/Desktop.csproj -c Release -v quiet -nologo >/dev/null || { echo "build failed" >&2; exit 1; }
game=(dotnet src/Desktop/bin/Release/net10.0/BandanaTrail.Desktop.dll)
replays=tests/Game.Tests/Replays
maps=$(ls $replays/*.replay.json | xargs -n1 basename | sed 's/\.replay\.json//' | sort)
data=$(mktemp -d)
trap 'rm -rf "$data"; [ -n "${xpid:-}" ] && kill "$xpid" 2>/dev/null' EXIT

if [ "$what" = replay ] || [ "$what" = all ]; then
  for pass in 1 2; do
    rm -rf "$data"/*
    for map in $maps; do
      line=$(env -u DISPLAY BANDANA_TRAIL_TIMING=1 "${game[@]}" --headless --replay "$replays/$map.replay.json" --data-dir "$data" 2>&1 | grep '^headless:')
      echo "replay pass $pass: $map: ${line:-FAILED}"
    done
  done
fi

if [ "$what" = window ] || [ "$what" = all ]; then
  if [ -n "${2:-}" ]; then
    Xvfb ":$2" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
    sleep 1
    export DISPLAY=":$2"
    run=("${game[@]}")
  else
    run=(xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}")
  fi
  first() { BANDANA_TRAIL_TIMING=1 "${run[@]}" "$@" --frames 5 --data-dir "$data" 2>/dev/null | grep -o 'first frame drawn after [0-9.]* ms'; }
  echo "window cold (first run): $(first)"
  for i in 1 2 3; do echo "window warm, title, run $i: $(first)"; done
  for map in $maps; do echo "window warm, $map: $(first --scene "$map")"; done
fi
