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

rm -rf "$work/bin"
dotnet publish "$here/SaveFuzz.csproj" -c Release -o "$work/bin" -v q
# Seeds first: instrumented code only runs under afl-fuzz.
mkdir -p "$work/in"
dotnet "$work/bin/SaveFuzz.dll" --seeds "$work/in"
# Instrument our reader and the decoder under it.
sharpfuzz "$work/bin/Game.dll"
sharpfuzz "$work/bin/System.Formats.Nrbf.dll"

# A heap ceiling turns any unbounded allocation into an OutOfMemoryException, which counts as a finding.
export DOTNET_GCHeapHardLimit=0x10000000
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
# -m none: the .NET runtime reserves far more address space than it uses; sizes are bounded by the reader.
exec afl-fuzz -V "$secs" -t 5000 -m none -i "$work/in" -o "$work/out" -- dotnet "$work/bin/SaveFuzz.dll"
