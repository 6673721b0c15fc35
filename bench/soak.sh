#!/usr/bin/env bash
# The soak: the largest map (most scene objects: Map_4) played headless in one process for a long time, its
# recording looped on the save the maps before it leave, the scene loaded afresh each round. Every few seconds
# the process's resident memory (VmRSS) and open handles (/proc/PID/fd) are sampled; after the warm-up both
# must stay flat: memory within 5 MB of its warm level, handles not above theirs.
#   bench/soak.sh [SECONDS=1800] [MAP=Map_4] [INTERVAL=5] [WARMUP=300]
# Writes soak-samples.csv and soak-rounds.log into $SOAK_OUT (default: a new folder under /tmp) and prints the
# verdict; exit code 1 when memory or handles grew, a round went another way or the game logged an error.
set -uo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-1800}; map=${2:-Map_4}; interval=${3:-5}; warmup=${4:-300}
out=${SOAK_OUT:-$(mktemp -d /tmp/bandana-soak-out-XXXX)}
mkdir -p "$out"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null
dotnet build bench/Soak/Soak.csproj -c Release -v quiet -nologo >/dev/null || { echo "soak: build failed" >&2; exit 1; }
dotnet bench/Soak/bin/Release/net10.0/Soak.dll "$PWD" soak "$seconds" "$map" >"$out/soak-rounds.log" 2>&1 &
pid=$!
echo "soak: pid $pid, $map for $seconds s, samples every $interval s into $out"
echo "t_s,rss_kb,fds,threads" >"$out/soak-samples.csv"
start=$(date +%s)
while kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null) || true
  threads=$(awk '/^Threads:/ {print $2}' "/proc/$pid/status" 2>/dev/null) || true
  fds=$(ls "/proc/$pid/fd" 2>/dev/null | wc -l)
  [ -n "${rss:-}" ] && echo "$(( $(date +%s) - start )),$rss,$fds,$threads" >>"$out/soak-samples.csv"
  sleep "$interval"
done
wait "$pid"; code=$?
# Warm level: the lowest after the warm-up's end over its first minute; growth: the highest of the last 
# quarter above it (a collection's saw-tooth rises and falls anywhere, a leak only rises).
awk -F, -v warm="$warmup" -v code="$code" -v rounds="$out/soak-rounds.log" '
  NR == 1 { next }
  { t[NR] = $1; r[NR] = $2; f[NR] = $3; n = NR; last = $1 }
  END {
    for (i = 2; i <= n; i++) if (t[i] >= warm) { if (t[i] < warm + 60) { if (r0 == "" || r[i] < r0) r0 = r[i]; if (f0 == "" || f[i] > f0) f0 = f[i] } }
    for (i = 2; i <= n; i++) if (t[i] >= last - (last - warm) / 4) { if (r[i] > r1) r1 = r[i]; if (f[i] > f1) f1 = f[i]; if (rmin == "" || r[i] < rmin) rmin = r[i] }
    for (i = 2; i <= n; i++) { if (r[i] > rmax) rmax = r[i]; if (fmax == "" || f[i] > fmax) fmax = f[i]; if (fmin == "" || f[i] < fmin) fmin = f[i] }
    growth = (r1 - r0) / 1024
    printf "soak: %d samples over %d s; warm RSS %.1f MB (at %d s), last quarter %.1f-%.1f MB, growth %.1f MB (goal <= 5); peak %.1f MB\n", n - 1, last, r0 / 1024, warm, rmin / 1024, r1 / 1024, growth, rmax / 1024
    printf "soak: handles %d-%d, warm %d, last quarter max %d (goal: no growth)\n", fmin, fmax, f0, f1
    bad = (growth > 5) || (f1 > f0) || (code != 0)
    printf "soak: game exit %d; %s\n", code, bad ? "FAILED" : "passed"
    exit bad ? 1 : 0
  }' "$out/soak-samples.csv"; verdict=$?
grep -c "went another way" "$out/soak-rounds.log" | sed 's/^/soak: rounds that went another way: /'
tail -1 "$out/soak-rounds.log"
if grep -q "went another way" "$out/soak-rounds.log"; then verdict=1; fi
exit "$verdict"
