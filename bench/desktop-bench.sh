#!/usr/bin/env bash
# Start-up (cold and warm art cache) and frame-time figures of the desktop window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Desktop/Desktop.csproj -c Release -v quiet -nologo >/dev/null
game=(dotnet src/Desktop/bin/Release/net10.0/BandanaTrail.Desktop.dll)
xvfb=(xvfb-run -a -s "-screen 0 1280x720x24")
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

first() { BANDANA_TRAIL_TIMING=1 "${xvfb[@]}" "${game[@]}" --scene Showcase --frames 30 --data-dir "$data" 2>/dev/null | grep "first frame"; }
echo "cold start (no art cache): $(first)"
for i in 1 2 3; do echo "warm start $i: $(first)"; done
echo
echo "2000 sprites, 10 lights:"
"${xvfb[@]}" "${game[@]}" --bench-sprites 2000 --bench-lights 10 --frames 600 --data-dir "$data" 2>/dev/null | grep -v "first frame"
