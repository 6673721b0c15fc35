#!/usr/bin/env bash
# The performance figures of Map_1 (frame time, scaling, allocations, headless replay speed, title screen frame
# rate and CPU), for this checkout and, given a git revision, for that revision beside it in the same run:
#
#   bench/figures.sh                 # this checkout only
#   bench/figures.sh 8f43bc8         # a revision (the state before the performance work) and this checkout
#
# Each figure is measured RUNS times (default 3) and printed as min / median / max. Needs Xvfb for the title
# screen (DISPLAY_NUM picks its display number, default 42); SKIP_WINDOW=1 leaves that figure out.
set -euo pipefail
cd "$(dirname "$0")/.."
here=$(pwd)
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
runs=${RUNS:-3}
display=${DISPLAY_NUM:-42}
scratch=$(mktemp -d)
cleanup() {
  [[ -n "${xvfb_pid:-}" ]] && kill "$xvfb_pid" 2>/dev/null || true
  [[ -n "${before_tree:-}" ]] && git -C "$here" worktree remove --force "$before_tree" 2>/dev/null || true
  rm -rf "$scratch"
}
trap cleanup EXIT

build() { # tree
  dotnet build "$1/bench/Figures/Figures.csproj" -c Release -v quiet -nologo >/dev/null
  dotnet build "$1/src/Desktop/Desktop.csproj" -c Release -v quiet -nologo >/dev/null
}

now() { date +%s.%N; }

# headless --replay of Map_1 through the executable, on the save the intro's replay leaves; x real time after start-up
replay_speed() { # tree out
  local game=(dotnet "$1/src/Desktop/bin/Release/net10.0/BandanaTrail.Desktop.dll")
  local rep="$1/tests/Game.Tests/Replays" tag
  tag=$(basename "$2" .txt)
  local save="$scratch/save-$tag"
  mkdir -p "$save"
  "${game[@]}" --headless --replay "$rep/Map_0_Intro.replay.json" --data-dir "$save" >/dev/null 2>&1 || echo "  (the intro's replay did not finish clean)" >&2
  python3 - "$rep/Map_1.replay.json" "$scratch/first.replay.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1])); r["frames"] = r["frames"][:1]; r["fingerprints"] = r["fingerprints"][:1]
json.dump(r, open(sys.argv[2], "w"))
PY
  local frames dt
  frames=$(python3 -c "import json;print(len(json.load(open('$rep/Map_1.replay.json'))['frames']))")
  dt=$(python3 -c "import json;print(json.load(open('$rep/Map_1.replay.json'))['dt'])")
  for i in $(seq "$runs"); do
    local d="$scratch/run-$tag-$i"
    rm -rf "$d"; cp -r "$save" "$d"; t0=$(now)
    "${game[@]}" --headless --replay "$scratch/first.replay.json" --data-dir "$d" >/dev/null 2>&1 || true
    t1=$(now)
    rm -rf "$d"; cp -r "$save" "$d"; t2=$(now)
    local code=0
    "${game[@]}" --headless --replay "$rep/Map_1.replay.json" --data-dir "$d" >"$scratch/replay.out" 2>&1 || code=$?
    t3=$(now)
    [[ $code -ne 0 ]] && { echo "  (Map_1's replay ended with code $code:" >&2; tail -2 "$scratch/replay.out" >&2; echo "  )" >&2; }
    python3 -c "s=($t1-$t0); f=($t3-$t2); print('replay_realtime_x %.1f' % ($frames*$dt/max(f-s,1e-6)))"
  done >>"$2"
}

# the title screen in the window under Xvfb: frames per second and CPU of one core (after start-up). The rate is
# the difference of a long and a short run, so start-up and shut-down drop out.
title_run() { # tree frames -> prints "wall_seconds cpu_percent"
  local game=(dotnet "$1/src/Desktop/bin/Release/net10.0/BandanaTrail.Desktop.dll")
  local d="$scratch/title"; rm -rf "$d"; mkdir -p "$d"
  local t0 t1 c0 c1 s0 s1 pid tick
  tick=$(getconf CLK_TCK)
  t0=$(now)
  DISPLAY=:$display "${game[@]}" --frames "$2" --data-dir "$d" >/dev/null 2>&1 &
  pid=$!
  c0=0; c1=0; s0=0; s1=1
  if [[ $2 -gt 400 ]]; then
    sleep 2
    c0=$(awk '{print $14+$15}' "/proc/$pid/stat"); s0=$(now)
    sleep 3
    c1=$(awk '{print $14+$15}' "/proc/$pid/stat"); s1=$(now)
  fi
  wait "$pid" || true
  t1=$(now)
  python3 -c "print($t1-$t0, 100.0*($c1-$c0)/$tick/($s1-$s0))"
}

title_screen() { # tree out
  local short=150 long=900
  for i in $(seq "$runs"); do
    read -r ws _ < <(title_run "$1" $short)
    read -r wl cpu < <(title_run "$1" $long)
    python3 -c "print('title_fps %.1f' % (($long-$short)/($wl-$ws))); print('title_cpu_pct %.0f' % $cpu)"
  done >>"$2"
}

measure() { # tree out
  : >"$2"
  build "$1"
  echo "measuring $1 ..." >&2
  # Each checkout with its own content and recordings (the same input; fingerprints as that checkout makes them).
  dotnet "$1/bench/Figures/bin/Release/net10.0/Figures.dll" "$1" "$runs" >>"$2"
  replay_speed "$1" "$2"
  [[ "${SKIP_WINDOW:-0}" == 1 ]] || title_screen "$1" "$2"
}

if [[ "${SKIP_WINDOW:-0}" != 1 ]]; then
  Xvfb ":$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
  xvfb_pid=$!
  sleep 1
fi

columns=()
if [[ $# -ge 1 ]]; then
  before_tree="$scratch/before"
  git worktree add --detach "$before_tree" "$1" >/dev/null 2>&1
  # The figures' own source is this checkout's, so both sides measure the same way.
  rm -rf "$before_tree/bench/Figures"; cp -r "$here/bench/Figures" "$before_tree/bench/Figures"
  cp "$here/bench/WidenedMap.cs" "$before_tree/bench/WidenedMap.cs"
  rm -rf "$before_tree/bench/Figures/bin" "$before_tree/bench/Figures/obj"
  measure "$before_tree" "$scratch/before.txt"
  columns+=("before ($1)=$scratch/before.txt")
fi
measure "$here" "$scratch/after.txt"
columns+=("this checkout=$scratch/after.txt")

python3 - "${columns[@]}" <<'PY'
import sys, statistics
cols = []
for arg in sys.argv[1:]:
    name, path = arg.split("=", 1)
    vals = {}
    for line in open(path):
        k, v = line.split()
        vals.setdefault(k, []).append(float(v))
    cols.append((name, vals))
rows = [
    ("Map_1 scene objects", "map_objects", "{:.0f}"),
    ("Map_1 sprite renderers", "map_sprites", "{:.0f}"),
    ("Map_1 replay frame, mean (ms)", "replay_frame_ms", "{:.4f}"),
    ("replay fingerprint per frame (ms)", "fingerprint_ms", "{:.4f}"),
    ("objects copied 4x, frame mean vs 1x", "objects4_ratio", "{:.2f}"),
    ("objects copied 10x, frame mean vs 1x", "objects10_ratio", "{:.2f}"),
    ("tiles only widened 10x, frame mean vs 1x", "tiles10_ratio", "{:.2f}"),
    ("bytes allocated per frame, mean", "alloc_mean_b", "{:.0f}"),
    ("bytes allocated in one frame, max", "alloc_max_b", "{:.0f}"),
    ("frames that allocate (of the replay)", "alloc_frames", "{:.0f}"),
    ("steady frames that allocate", "alloc_steady_frames", "{:.0f}"),
    ("steady frame allocation, max (B)", "alloc_steady_max_b", "{:.0f}"),
    ("Map_1 replay reaches its end (1 = yes)", "reached_end", "{:.0f}"),
    ("first frame that differs from the recording (-1 = none)", "first_mismatch", "{:.0f}"),
    ("headless --replay Map_1, x real time after start-up", "replay_realtime_x", "{:.1f}"),
    ("title screen under Xvfb, frames per second", "title_fps", "{:.1f}"),
    ("title screen under Xvfb, CPU (% of one core)", "title_cpu_pct", "{:.0f}"),
]
def cell(vals, key, fmt):
    v = sorted(vals.get(key, []))
    if not v: return "-"
    if len(v) == 1: return fmt.format(v[0])
    return " / ".join(fmt.format(x) for x in (v[0], statistics.median(v), v[-1]))
print("| figure (min / median / max) | " + " | ".join(n for n, _ in cols) + " |")
print("| --- |" + " ---: |" * len(cols))
for title, key, fmt in rows:
    print(f"| {title} | " + " | ".join(cell(v, key, fmt) for _, v in cols) + " |")
PY
