#!/usr/bin/env bash
# Processor cost of the player as a wallpaper: CPU seconds per wall second of the default wallpaper visible at 60
# and 30 fps and minimised, and the time from being shown again to drawing. Runs the Release player on an Xvfb of
# its own with Openbox (apt-get install xvfb openbox xdotool). Prints one Markdown table.
#   bench/desktop-power.sh [repeats=3] [seconds=10]
set -euo pipefail
cd "$(dirname "$0")/.."
repeats=${1:-3}
seconds=${2:-10}

dotnet build -c Release src/Livewall.App -v q -nologo >/dev/null
app=src/Livewall.App/bin/Release/net10.0/Livewall.App
bundles=$(pwd)/src/Livewall.App/bin/Release/net10.0/bundles

work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -s 0 -dpms >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$work/display")"
openbox >/dev/null 2>&1 &
pids+=($!)
sleep 1

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)

# One run: starts the player with a host frame rate, lets it settle, optionally minimises it, and prints the
# cores used over the window (CPU seconds per wall second), then the ms from showing it again to its next frame.
run() {
  local rate=$1 hide=$2 data="$work/data-$RANDOM"
  mkdir -p "$data"
  printf '{"bundlePath": "%s", "scene": "Fluid", "frameRate": %s, "debugDestination": "127.0.0.1:9"}' \
    "$bundles/fluid.bundle" "$rate" >"$data/host-state.json"
  "$app" --data-dir "$data" --debug >"$data/out.log" 2>&1 &
  local pid=$!
  pids+=($pid)
  local win=""
  for _ in $(seq 300); do win=$(xdotool search --pid "$pid" 2>/dev/null | head -n1 || true); [ -n "$win" ] && break; sleep 0.1; done
  sleep 3
  if [ "$hide" != 0 ]; then
    if [ "$hide" = 1 ]; then xdotool windowminimize "$win"; else xdotool windowunmap "$win"; fi
    for _ in $(seq 100); do grep -q "can be seen; sleeping" "$data/out.log" && break; sleep 0.05; done
    sleep 1
  fi
  local t0 c0 t1 c1
  t0=$(date +%s.%N); c0=$(ticks "$pid")
  sleep "$seconds"
  t1=$(date +%s.%N); c1=$(ticks "$pid")
  local cores
  cores=$(echo "($c1 - $c0) / $hz / ($t1 - $t0)" | bc -l)
  local wake="-"
  if [ "$hide" != 0 ]; then
    local s e
    s=$(date +%s%N)
    xdotool windowmap "$win"
    for _ in $(seq 2000); do grep -q "visible again" "$data/out.log" && break; sleep 0.001; done
    e=$(date +%s%N)
    wake=$(( (e - s) / 1000000 ))
  fi
  kill "$pid"; wait "$pid" 2>/dev/null || true
  printf '%.4f %s\n' "$cores" "$wake"
}

median() { sort -g | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }

echo "nproc $(nproc), load average at start: $(cut -d' ' -f1-3 /proc/loadavg); $repeats repeats of $seconds s; median"
echo
echo "| default wallpaper (GPU fluid, 540 x 960 window, Mesa llvmpipe) | cores used | ms from shown to drawing |"
echo "|---|---:|---:|"
for row in "60 0 visible at 60 fps" "30 0 visible at 30 fps" "60 1 minimised (restore includes the manager's animation)" "60 2 unmapped"; do
  set -- $row
  rate=$1 hide=$2; shift 2
  : >"$work/rows"
  for _ in $(seq "$repeats"); do run "$rate" "$hide" >>"$work/rows"; done
  cores=$(cut -d' ' -f1 "$work/rows" | median)
  wake="-"
  if [ "$hide" != 0 ]; then wake=$(cut -d' ' -f2 "$work/rows" | median); fi
  printf '| %s | %.3f | %s |\n' "$*" "$cores" "$wake"
done
