#!/usr/bin/env bash
# Quillby beside its peers on this machine: time to the first drawn frame, resident memory once settled and CPU
# while nothing is touched, for Quillby (compiled ahead of time), a bare Raylib-cs window on the JIT, Tux Paint and
# GCompris. One program at a time, each run on a fresh Xvfb 1280x800x24 with a black root, so the first frame is the
# first screen dump that is not all black. Medians of RUNS (5) runs. A measurement, never a pass or fail.
#   bash bench/peers.sh                  RUNS=3 SETTLE=6 IDLE=5 bash bench/peers.sh
#   bash bench/peers.sh quillby bare     only these programs (quillby, bare, tuxpaint, gcompris)
#   QUILLBY_ARGS="--scene Scene1_SelectionScreen" bash bench/peers.sh quillby     another screen for Quillby's memory
# Quillby's memory is read on the home screen (after its intro); its CPU on a still screen, in a run of its own
# (QUILLBY_STILL_ARGS, the word game waiting for a letter by default): its home screen's clouds never stop moving.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-5}
settle=${SETTLE:-8} # seconds after the start when memory is read and the idle count begins
idle=${IDLE:-10}    # seconds of CPU counted while nothing is touched
timeout=30          # seconds a run may take to show anything
programs=("$@")
[ ${#programs[@]} -gt 0 ] || programs=(quillby bare tuxpaint gcompris)

need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xwd >/dev/null || need+=(x11-apps)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri libglx-mesa0)
for p in "${programs[@]}"; do
  case $p in
    quillby) command -v clang >/dev/null || need+=(clang zlib1g-dev) ;;
    tuxpaint) [ -x /usr/bin/tuxpaint ] || need+=(tuxpaint) ;;
    gcompris) [ -x /usr/games/gcompris-qt ] || need+=(gcompris-qt) ;;
    bare) ;;
    *) echo "unknown program $p (quillby, bare, tuxpaint, gcompris)"; exit 2 ;;
  esac
done
if [ ${#need[@]} -gt 0 ]; then
  echo "installing ${need[*]}..."
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

# shellcheck source=bench/common.sh
source bench/common.sh

for p in "${programs[@]}"; do
  case $p in
    quillby)
      echo "publishing Quillby ahead of time (Release)..."
      if ! log=$(dotnet publish src/Game/Game.csproj -c Release -r linux-x64 -p:PublishAot=true -o "$work/quillby" -nologo -v q 2>&1); then
        echo "$log" | grep -E 'error' | head -20
        exit 1
      fi ;;
    bare)
      echo "building the bare window (Release)..."
      if ! log=$(dotnet build bench/peers/BareWindow -c Release -o "$work/bare" -nologo -v q 2>&1); then
        echo "$log" | grep -E 'error' | head -20
        exit 1
      fi ;;
  esac
done


# A root dump is blank when its pixels equal themselves one pixel later (all the root's black).
blank() {
  local f=$1 size at bytes
  size=$(stat -c %s "$f")
  at=$(( $(be32 "$f" 0) + $(be32 "$f" 76) * 12 ))
  bytes=$(( $(be32 "$f" 44) / 8 ))
  cmp -s -i "$at:$((at + bytes))" -n "$((size - at - bytes))" "$f" "$f"
}

command_of() { # program, run folder -> the command line in the array "cmd"
  case $1 in
    quillby) cmd=("$work/quillby/Quillby" --data-dir "$2/data")
      # shellcheck disable=SC2206
      if [ -n "${QUILLBY_ARGS:-}" ]; then cmd+=($QUILLBY_ARGS); fi ;;
    bare) cmd=(dotnet "$work/bare/Quillby.BareWindow.dll") ;;
    tuxpaint) cmd=(tuxpaint --windowed --nosound --nofancycursors) ;;
    gcompris) cmd=(/usr/games/gcompris-qt) ;;
  esac
}

label_of() {
  case $1 in
    quillby) echo "Quillby (ahead of time)" ;;
    bare) echo "a bare Raylib-cs window (.NET, JIT)" ;;
    tuxpaint) echo "Tux Paint $(dpkg-query -W -f='${Version}' tuxpaint 2>/dev/null | sed 's/^[0-9]*://; s/-.*//')" ;;
    gcompris) echo "GCompris $(dpkg-query -W -f='${Version}' gcompris-qt 2>/dev/null | sed 's/^[0-9]*://; s/-.*//')" ;;
  esac
}

stop_program() {
  kill -TERM "$pid" 2>/dev/null || true
  for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  pid=
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

tck=$(getconf CLK_TCK)
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

declare -A first rss cpu
for p in "${programs[@]}"; do
  frames=() mems=() cpus=() inputs=()
  for run in $(seq "$runs"); do
    dir="$work/$p-$run"
    mkdir -p "$dir/data" "$dir/home"
    start_display -br # a black root: the first frame is the first dump that is not all black
    command_of "$p" "$dir"
    t0=$EPOCHREALTIME
    HOME="$dir/home" "${cmd[@]}" >"$dir/log" 2>&1 &
    pid=$!
    seen=
    while [ -z "$seen" ]; do
      [ "$(ms "$t0" "$EPOCHREALTIME")" -gt $((timeout * 1000)) ] && break
      kill -0 "$pid" 2>/dev/null || break
      if xwd -root -silent >"$dir/root.xwd" 2>/dev/null && ! blank "$dir/root.xwd"; then seen=$EPOCHREALTIME; fi
    done
    if [ -z "$seen" ]; then
      echo "$p run $run: nothing drawn within $timeout s; it said:"
      head -20 "$dir/log"
      exit 1
    fi
    frames+=("$(ms "$t0" "$seen")")
    left=$(( settle * 1000 - $(ms "$t0" "$EPOCHREALTIME") ))
    [ "$left" -gt 0 ] && sleep "$(awk -v l="$left" 'BEGIN { print l / 1000 }')"
    mems+=("$(awk '/^VmRSS:/ { printf "%.0f", $2 / 1024 }' "/proc/$pid/status")")
    if [ "$p" = quillby ]; then
      stop_program
      # The home screen taking input, the intro skipped: a script taps Play as soon as home is up and logs
      # "network on" once the tap is taken; the script passes only when the categories follow.
      mkfifo "$dir/input.out"
      stamp <"$dir/input.out" >"$dir/input.log" &
      stamper=$!
      t1=$EPOCHREALTIME
      HOME="$dir/home" "$work/quillby/Quillby" --data-dir "$dir/input" --set intro.skip=true --script bench/peers/home-input.txt >"$dir/input.out" 2>&1 &
      pid=$!
      for _ in $(seq 100); do grep -q "script bench/peers/home-input.txt" "$dir/input.log" 2>/dev/null && break; sleep 0.1; done
      stop_program
      wait "$stamper" 2>/dev/null || true
      at=$(grep -m1 -F "network on" "$dir/input.log" | cut -d' ' -f1 || true)
      if [ -z "$at" ] || ! grep -q "script bench/peers/home-input.txt passed" "$dir/input.log"; then
        echo "quillby run $run: the home screen did not take the tap; it said:"
        cut -d' ' -f2- "$dir/input.log" | grep -v ALSA | head -20
        exit 1
      fi
      inputs+=("$(ms "$t1" "$at")")
      # shellcheck disable=SC2206
      still=(${QUILLBY_STILL_ARGS:---scene Scene2_GamePlay})
      HOME="$dir/home" "$work/quillby/Quillby" --data-dir "$dir/still" "${still[@]}" >"$dir/still.log" 2>&1 &
      pid=$!
      sleep 4
    fi
    a=$(cpu_ticks "$pid")
    sleep "$idle"
    b=$(cpu_ticks "$pid")
    cpus+=("$(awk -v d=$((b - a)) -v s="$idle" -v t="$tck" 'BEGIN { printf "%.1f", d * 100 / (s * t) }')")
    stop_program
    stop_display
    printf '%s run %d: first frame %d ms, %s MiB resident, %s %% of a core while idle%s\n' "$p" "$run" "${frames[-1]}" "${mems[-1]}" "${cpus[-1]}" \
      "$([ "$p" = quillby ] && echo ", home took a tap at ${inputs[-1]} ms")"
  done
  first[$p]=$(printf '%s\n' "${frames[@]}" | median)
  rss[$p]=$(printf '%s\n' "${mems[@]}" | median)
  cpu[$p]=$(printf '%s\n' "${cpus[@]}" | median)
  [ "$p" = quillby ] && home_input=$(printf '%s\n' "${inputs[@]}" | median)
done

echo
echo "Under Xvfb 1280x800x24, one program at a time, median of $runs runs; memory read ${settle} s after the start, CPU over the next ${idle} s (Quillby's on a still screen)"
echo
echo "| program | first frame | resident memory (MiB) | CPU while idle |"
echo "|---|---|---|---|"
for p in "${programs[@]}"; do
  printf '| %s | %s s | %s | %s %% of a core |\n' "$(label_of "$p")" "$(awk -v m="${first[$p]}" 'BEGIN { printf "%.2f", m / 1000 }')" "${rss[$p]}" "${cpu[$p]}"
done
if [ -n "${first[quillby]:-}" ]; then
  echo
  echo "Quillby's home screen took its first tap $(awk -v m="$home_input" 'BEGIN { printf "%.2f", m / 1000 }') s after the start, the intro skipped (intro.skip=true)"
  echo
  for p in "${programs[@]}"; do
    [ "$p" = quillby ] && continue
    awk -v n="$(label_of "$p")" -v f="${first[quillby]}" -v F="${first[$p]}" -v r="${rss[quillby]}" -v R="${rss[$p]}" -v c="${cpu[quillby]}" -v C="${cpu[$p]}" \
      'BEGIN { printf "Quillby / %s: first frame %.2f, memory %.2f, CPU %s\n", n, f / F, r / R, (C > 0 ? sprintf("%.2f", c / C) : "-") }'
  done
fi
