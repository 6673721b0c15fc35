#!/usr/bin/env bash
# Start-up and frame time of the published build beside `dotnet run`'s, for each publish setting we weigh.
#   bench/package-bench.sh      (needs xvfb-run; takes about three minutes)
set -euo pipefail
cd "$(dirname "$0")/.."
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
xvfb=(xvfb-run -a -s "-screen 0 1280x720x24")
replay=tests/Game.Tests/Replays/Map_0_Intro.replay.json
frames=$(grep -o '^{' "$replay" | wc -l)

publish() { # name, extra publish flags...
  local name=$1; shift
  dotnet publish src/Desktop/Desktop.csproj -c Release -r linux-x64 --self-contained -p:DebugType=none \
    -o "$work/$name" -v quiet -nologo "$@" >/dev/null
  cp -r content "$work/$name/content"
}
dotnet build src/Desktop/Desktop.csproj -c Release -v quiet -nologo >/dev/null
publish plain -p:PublishReadyToRun=false
publish r2r -p:PublishReadyToRun=true
publish r2r-notiered -p:PublishReadyToRun=true -p:TieredCompilation=false

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
ms() { date +%s%N; }

echo "| build | size | first frame, warm (median of 3) | headless replay, Map_0_Intro ($frames frames) | 2,000 sprites: update + draw |"
echo "| --- | ---: | ---: | ---: | ---: |"
for variant in "dotnet run" plain r2r r2r-notiered; do
  if [ "$variant" = "dotnet run" ]; then game=(dotnet src/Desktop/bin/Release/net10.0/BandanaTrail.Desktop.dll); size="–"
  else game=("$work/$variant/BandanaTrail.Desktop"); size="$(du -sm "$work/$variant" | cut -f1) MB"; fi
  data="$work/data-${variant// /-}"
  BANDANA_TRAIL_TIMING=1 "${xvfb[@]}" "${game[@]}" --frames 10 --data-dir "$data" >/dev/null 2>&1 || true  # art cache
  first=$(for i in 1 2 3; do BANDANA_TRAIL_TIMING=1 "${xvfb[@]}" "${game[@]}" --frames 10 --data-dir "$data" 2>/dev/null \
            | grep -o 'first frame[^0-9]*[0-9.]*' | grep -o '[0-9.]*$'; done | median)
  runs=$(for i in 1 2 3; do rm -rf "$data/replay"; t0=$(ms); "${game[@]}" --headless --replay "$replay" --data-dir "$data/replay" >/dev/null 2>&1; t1=$(ms); echo $(( (t1 - t0) / 1000000 )); done | median)
  sprites=$("${xvfb[@]}" "${game[@]}" --bench-sprites 2000 --bench-lights 10 --frames 300 --data-dir "$data" 2>/dev/null \
            | grep -io 'update *+ *draw[^,]*' | head -1)
  echo "| $variant | $size | ${first} ms | ${runs} ms | ${sprites:-–} |"
done
