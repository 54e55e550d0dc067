#!/usr/bin/env bash
# From process start to the splash's first picture on screen: builds the game in Release once, then launches the
# built program RUNS times (5 unless set) with a fresh data folder and watches its window until it is no longer
# one colour. Under Xvfb (1280x800) when there is no DISPLAY. Not run by CI: a measurement, never a pass or fail.
#   bash bench/startup.sh            RUNS=10 bash bench/startup.sh
#   bash bench/startup.sh --no-build        the last Release build as it is
#   bash bench/startup.sh --game DIR         another build of the game (a ReadyToRun publish, say), not rebuilt
set -euo pipefail
cd "$(dirname "$0")/.."

build=1
out=src/Game/bin/Release/net10.0
case "${1:-}" in
  --no-build) build=0 ;;
  --game) build=0; out=${2:?--game needs a folder} ;;
  "") ;;
  *) echo "usage: bench/startup.sh [--no-build | --game DIR]"; exit 2 ;;
esac

runs=${RUNS:-5}
poll_ms=20     # between the starts of two captures
timeout=20     # seconds a run may take to show its picture

need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xwd >/dev/null || need+=(x11-apps)
command -v xwininfo >/dev/null || need+=(x11-utils)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri libglx-mesa0)
if [ ${#need[@]} -gt 0 ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if [ $build = 1 ]; then
  echo "building the game (Release)..."
  if ! log=$(dotnet build src/Game/Game.csproj -c Release -nologo -v q 2>&1); then
    echo "$log" | grep -E 'error|Error' | head -20
    exit 1
  fi
elif [ ! -e "$out/Quillby.dll" ] && [ ! -x "$out/Quillby" ]; then
  echo "no build of the game in $out (run without --no-build first)"
  exit 1
fi
if [ -x "$out/Quillby" ]; then game=("$out/Quillby"); else game=(dotnet "$out/Quillby.dll"); fi

# shellcheck source=bench/common.sh
source bench/common.sh
[ -n "${DISPLAY:-}" ] || start_display

# An xwd dump shows one colour when its pixels equal themselves one pixel later.
# The header is read again only when the dump's size changes (the window is resized once, at start).
dump_size=0 pixels_at=0 bytes=4
one_colour() {
  local f=$1 size
  size=$(stat -c %s "$f")
  [ "$size" -gt 200 ] || return 0 # an unmapped window dumps nothing
  if [ "$size" != "$dump_size" ]; then
    dump_size=$size
    pixels_at=$(( $(be32 "$f" 0) + $(be32 "$f" 76) * 12 + 1 )) # from 1, as tail counts
    bytes=$(( $(be32 "$f" 44) / 8 ))
  fi
  cmp -s -i "$((pixels_at - 1)):$((pixels_at - 1 + bytes))" -n "$((size - pixels_at + 1 - bytes))" "$f" "$f"
}

line_at() { # first stamped line containing TEXT -> ms after t0, or "-"
  local at
  at=$(grep -m1 -F -- "$2" "$1" | cut -d' ' -f1 || true)
  if [ -n "$at" ]; then ms "$t0" "$at"; else echo "-"; fi
}

results=()
for run in $(seq "$runs"); do
  dir="$work/run$run"
  mkdir -p "$dir/data"
  mkfifo "$dir/out"
  stamp <"$dir/out" >"$dir/log" &
  stamper=$!
  t0=$EPOCHREALTIME
  "${game[@]}" --data-dir "$dir/data" >"$dir/out" 2>&1 &
  pid=$!

  id= mapped=- drawn=- blank= before=$t0 seen= dump_size=0
  while [ -z "$seen" ]; do
    start=$EPOCHREALTIME
    if [ $(( $(ms "$t0" "$start") )) -gt $((timeout * 1000)) ]; then break; fi
    if ! kill -0 "$pid" 2>/dev/null; then break; fi
    if [ -z "$id" ]; then
      id=$(xwininfo -name Quillby -int 2>/dev/null | awk '/Window id:/ { print $4 }' || true)
    elif xwd -id "$id" -silent >"$dir/frame.xwd" 2>/dev/null; then
      if ! one_colour "$dir/frame.xwd"; then seen=$EPOCHREALTIME; break; fi
      if [ "$dump_size" -gt 200 ]; then
        # Mapped, then drawn: the empty window's colour gives way to the first frame's (the splash's white); "-" when
        # the first dump after mapping already showed a drawn frame.
        colour=$(od -An -tx1 -j "$((pixels_at - 1))" -N4 "$dir/frame.xwd")
        if [ "$mapped" = - ]; then mapped=$(ms "$t0" "$EPOCHREALTIME"); blank=$colour; fi
        if [ "$drawn" = - ] && [ "$colour" != "$blank" ]; then drawn=$(ms "$t0" "$EPOCHREALTIME"); fi
      fi
    fi
    before=$start
    left=$(( poll_ms - $(ms "$start" "$EPOCHREALTIME") ))
    [ "$left" -gt 0 ] && sleep "0.0$(printf '%02d' "$left")"
  done

  kill -TERM "$pid" 2>/dev/null || true
  for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  pid=
  wait "$stamper" 2>/dev/null || true

  if [ -z "$seen" ]; then
    echo "run $run: no picture within ${timeout} s; the game said:"
    cut -d' ' -f2- "$dir/log" | head -20
    exit 1
  fi
  at=$(ms "$t0" "$seen")
  results+=("$at")
  printf 'run %d: picture on screen by %4d ms (not yet at %d) | window mapped %s ms, log "window" %s ms, "Quillby VERSION on" %s ms, first frame drawn %s ms\n' \
    "$run" "$at" "$(ms "$t0" "$before")" "$mapped" "$(line_at "$dir/log" "window ")" "$(line_at "$dir/log" " on raylib, ")" "$drawn"
done

median=$(printf '%s\n' "${results[@]}" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : int((v[NR / 2] + v[NR / 2 + 1]) / 2) }')
echo "median of $runs runs: ${median} ms from process start to the splash's first picture (goal under 1000 ms; a capture every ~${poll_ms} ms or as fast as xwd goes)"
