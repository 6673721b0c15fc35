#!/usr/bin/env bash
# Fuzz the content loader (maps, scenes, templates) with AFL++ through SharpFuzz.
# Needs: apt-get install afl++; dotnet tool install --global SharpFuzz.CommandLine
# Usage: fuzz/MapFuzz/run.sh [seconds] [work dir]   (default 600 s, /tmp/mapfuzz)
# More cores: AFL_SECONDARY=s1 fuzz/MapFuzz/run.sh ... in further shells joins the first one's output folder.
# Reproduce a finding with the plain build: dotnet run --project fuzz/MapFuzz -- --replay FILE...
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
secs=${1:-600}
work=${2:-/tmp/mapfuzz}
export PATH="$PATH:$HOME/.dotnet/tools"
# Each process copies this content once and changes only the file an input names, putting it back after.
export BANDANA_TRAIL_CONTENT=${BANDANA_TRAIL_CONTENT:-$(cd "$here/../../content" && pwd)}

bin="$work/bin${AFL_SECONDARY:+-$AFL_SECONDARY}"
rm -rf "$bin"
dotnet publish "$here/MapFuzz.csproj" -c Release -o "$bin" -v q
# Seeds: every shipped map, scene and template, each behind the line naming the file it replaces.
if [ -z "${AFL_SECONDARY:-}" ]; then
  rm -rf "$work/in"
  dotnet "$bin/MapFuzz.dll" --seeds "$work/in"
fi
# Instrument the loader (engine) and the game's components it builds.
sharpfuzz "$bin/BandanaTrail.Engine.dll"
sharpfuzz "$bin/Game.dll"

# A heap ceiling turns any allocation out of proportion to the input into an OutOfMemoryException: a finding.
export DOTNET_GCHeapHardLimit=0x40000000
export AFL_AUTORESUME=1 AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
role=(-M main)
[ -n "${AFL_SECONDARY:-}" ] && role=(-S "$AFL_SECONDARY")
# -t 2000: an input that takes over two seconds is a hang. -m none: the runtime reserves far more address space than it uses.
exec afl-fuzz "${role[@]}" -V "$secs" -t 2000 -m none -x "$here/map.dict" -i "$work/in" -o "$work/out" -- dotnet "$bin/MapFuzz.dll"
