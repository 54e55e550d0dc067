#!/usr/bin/env bash
# The performance goals that CI keeps, failing only on a gross regression (twice a budget), so noise never fails a
# build: frame time and allocation in steady play, scene loads behind the curtain, a video lesson's decoding and
# playing, and, with a display, the CPU and resident memory of a still screen. Speed is measured here, never asserted by a test.
#   bash bench/guard.sh
set -euo pipefail
cd "$(dirname "$0")/.."

echo "guard: building in Release..."
dotnet build bench/Quillby.Bench.csproj -c Release -nologo -v q >/dev/null
status=0
dotnet run -c Release --project bench --no-build -- play 300 --guard | tail -3 || status=1
dotnet run -c Release --project bench --no-build -- scenes 10 --cold-runs 1 --guard | tail -2 || status=1
# A video lesson (960x540 MPEG-1) looping: decoding speed, the main thread's cost and no allocation a frame.
dotnet run -c Release --project bench --no-build -- video --mpeg1 --guard | grep -E "GUARD|times real time|bytes allocated a frame" || status=1

if [ -n "${DISPLAY:-}" ]; then
  # A still screen: the word game waiting for a letter. Budget 3 % of a core; the guard fails at 6 %.
  data=$(mktemp -d)
  src/Game/bin/Release/net10.0/Quillby --data-dir "$data" --scene Scene2_GamePlay >"$data/log" 2>&1 &
  pid=$!
  sleep 5
  if kill -0 "$pid" 2>/dev/null; then
    a=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
    sleep 4
    b=$(awk '{ print $14 + $15 }' "/proc/$pid/stat")
    cpu=$(awk -v d=$((b - a)) -v t="$(getconf CLK_TCK)" 'BEGIN { printf "%.1f", d * 100 / (4 * t) }')
    # Resident memory of the JIT build (the shipped one, compiled ahead of time, is about 40 MiB smaller).
    mib=$(awk '/^VmRSS:/ { printf "%.0f", $2 / 1024 }' "/proc/$pid/status")
    if [ "$mib" -ge 280 ]; then
      echo "GUARD FAILED: the word screen holds $mib MiB resident (budget 140 MiB)"
      status=1
    else
      echo "guard passed: the word screen holds $mib MiB resident (budget 140 MiB)"
    fi
    if awk -v c="$cpu" 'BEGIN { exit !(c >= 6) }'; then
      echo "GUARD FAILED: a still screen costs $cpu % of a core (budget 3 %)"
      status=1
    else
      echo "guard passed: a still screen costs $cpu % of a core (budget 3 %)"
    fi
  else
    echo "GUARD FAILED: the game did not start on a still screen:"
    head -20 "$data/log"
    status=1
  fi
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  rm -rf "$data"
else
  echo "guard: no display, the still screen's CPU is not checked"
fi
exit $status
