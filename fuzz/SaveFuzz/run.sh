#!/usr/bin/env bash
# Fuzz the save reader with AFL++ through SharpFuzz.
# Needs: apt-get install afl++; dotnet tool install --global SharpFuzz.CommandLine
# Usage: fuzz/SaveFuzz/run.sh [seconds] [work dir]   (default 600 s, /tmp/savefuzz)
# Reproduce a finding with the plain build: dotnet run --project fuzz/SaveFuzz -- --replay FILE...
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
secs=${1:-600}
work=${2:-/tmp/savefuzz}
export PATH="$PATH:$HOME/.dotnet/tools"

bin="$work/bin${AFL_SECONDARY:+-$AFL_SECONDARY}"
rm -rf "$bin"
dotnet publish "$here/SaveFuzz.csproj" -c Release -o "$bin" -v q
# Seeds first: instrumented code only runs under afl-fuzz.
mkdir -p "$work/in"
dotnet "$bin/SaveFuzz.dll" --seeds "$work/in"
# Plus what earlier runs found (minimised with afl-cmin); the tests replay the same folder.
cp "$here"/corpus/*.dat "$work/in/"
# Instrument our reader and the decoder under it.
sharpfuzz "$bin/Game.dll"
sharpfuzz "$bin/System.Formats.Nrbf.dll"

# A heap ceiling turns any unbounded allocation into an OutOfMemoryException, which counts as a finding.
export DOTNET_GCHeapHardLimit=0x10000000
export AFL_AUTORESUME=1 AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
# -m none: the .NET runtime reserves far more address space than it uses; sizes are bounded by the reader.
# A second instance: AFL_SECONDARY=name fuzz/SaveFuzz/run.sh ... joins the first one's output folder.
role=(-M main)
[ -n "${AFL_SECONDARY:-}" ] && role=(-S "$AFL_SECONDARY")
exec afl-fuzz "${role[@]}" -V "$secs" -t 5000 -m none -x "$here/save.dict" -i "$work/in" -o "$work/out" -- dotnet "$bin/SaveFuzz.dll"
