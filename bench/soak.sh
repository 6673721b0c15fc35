#!/usr/bin/env bash
# The soak: the largest map (most scene objects: Map_4) played headless in one process for a long time, its
# recording looped on the save the maps before it leave, the scene loaded afresh each round. Every few seconds
# the process's resident memory (VmRSS) and open handles (/proc/PID/fd) are sampled; after the warm-up both
# must stay flat: mean memory within 5 MB of its warm level, handles not above theirs.
#   bench/soak.sh [SECONDS=1800] [MAP=Map_4] [INTERVAL=5] [WARMUP=300]
# Writes soak-samples.csv and soak-rounds.log into $SOAK_OUT (default: a new folder under /tmp) and prints the
# verdict; exit code 1 when memory or handles grew, a round went another way or the game logged an error.
#   bench/soak.sh --judge DIR [WARMUP=300]   judges an earlier run's samples again
set -uo pipefail
cd "$(dirname "$0")/.."
if [ "${1:-}" = --judge ]; then
  out=$2; warmup=${3:-300}; code=0
  judge_only=1
fi
if [ -z "${judge_only:-}" ]; then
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
fi
# Growth: the mean of the last five minutes against the mean of the five minutes after the warm-up (a
# collection's saw-tooth of 20 MB rises and falls anywhere, a leak moves the mean), and the slope over everything
# after the warm-up. Handles: the fewest in the last quarter against the fewest in the five minutes after the
# warm-up (a leak lifts the floor; a save being written holds one more for a moment), the most printed beside.
awk -F, -v warm="$warmup" -v code="$code" '
  NR == 1 { next }
  { t[NR] = $1; r[NR] = $2; f[NR] = $3; n = NR; last = $1 }
  END {
    for (i = 2; i <= n; i++) {
      if (r[i] > rmax) rmax = r[i]
      if (t[i] < warm) continue
      m++; sx += t[i]; sy += r[i]; sxx += t[i] * t[i]; sxy += t[i] * r[i]
      if (t[i] < warm + 300) { a += r[i]; na++; if (f[i] > f0) f0 = f[i]; if (lo0 == "" || f[i] < lo0) lo0 = f[i] }
      if (t[i] >= last - 300) { b += r[i]; nb++ }
      if (t[i] >= last - (last - warm) / 4) { if (f[i] > f1) f1 = f[i]; if (lo1 == "" || f[i] < lo1) lo1 = f[i] }
    }
    if (na == 0 || nb == 0) { print "soak: too short to judge (needs the warm-up and ten minutes more)"; exit 1 }
    slope = (m * sxy - sx * sy) / (m * sxx - sx * sx)
    growth = (b / nb - a / na) / 1024
    printf "soak: %d samples over %d s; RSS mean %.1f MB in the 5 min after the %d s warm-up, %.1f MB in the last 5 min: growth %.1f MB (goal <= 5); slope %.1f MB/h; peak %.1f MB\n", n - 1, last, a / na / 1024, warm, b / nb / 1024, growth, slope * 3600 / 1024, rmax / 1024
    printf "soak: handles %d to %d in the 5 min after the warm-up, %d to %d in the last quarter (goal: no growth of the fewest)\n", lo0, f0, lo1, f1
    bad = (growth > 5) || (lo1 > lo0) || (code != 0)
    printf "soak: game exit %d; %s\n", code, bad ? "FAILED" : "passed"
    exit bad ? 1 : 0
  }' "$out/soak-samples.csv"; verdict=$?
grep -c "went another way" "$out/soak-rounds.log" | sed 's/^/soak: rounds that went another way: /'
tail -1 "$out/soak-rounds.log"
if grep -q "went another way" "$out/soak-rounds.log"; then verdict=1; fi
exit "$verdict"
