#!/usr/bin/env bash
# Coverage-guided fuzzing of the parsers of outside and stored input, for a bounded time per target.
#
#   bash fuzz/run.sh [SECONDS_PER_TARGET] [TARGET...]     (default 20 seconds, every target)
#
# Builds fuzz/Quillby.Fuzz in Release, instruments the engine and game assemblies with sharpfuzz and runs afl-fuzz on
# each target, several at once, seeded from fuzz/corpus/TARGET. New crashes and hangs are copied into
# fuzz/crashes/TARGET (which the replay test in tests/Game.Tests runs) and make the script exit non-zero.
# FUZZ_KEEP=1 also merges the run's new inputs into fuzz/corpus/TARGET, chosen by afl-cmin, 30 files at most.
set -euo pipefail
cd "$(dirname "$0")"
fuzz=$(pwd)

seconds=${1:-20}
shift || true
all=(content catalogue thumbs videos localization settings bundle mp4 jpeg mpeg1 image audio)
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=("${all[@]}")

# ---- tools ----
if ! command -v afl-fuzz >/dev/null; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi
tools=$fuzz/out/tools
if [ ! -x "$tools/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi

# ---- build and instrument ----
bin=$fuzz/out/bin
rm -rf "$bin"
dotnet build Quillby.Fuzz/Quillby.Fuzz.csproj -c Release -o "$bin" -nologo -v quiet -clp:ErrorsOnly >/dev/null
# The code under test; the runtime and the fuzzer's own library stay as they are.
for dll in Quillby.Engine.dll Quillby.dll Quillby.Platform.dll StbImageSharp.dll; do
  "$tools/sharpfuzz" "$bin/$dll" >/dev/null
done

# ---- fuzz ----
export AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1
export AFL_NO_CRASH_README=1 AFL_FORKSRV_INIT_TMOUT=60000
# A smaller managed heap keeps one run's memory inside -m; a parser that needs more is itself the fault.
export DOTNET_GCHeapHardLimit=0x30000000 DOTNET_TieredPGO=0 DOTNET_TieredCompilation=0
export DOTNET_CLI_TELEMETRY_OPTOUT=1
# -t: one input a parser cannot finish in two seconds is a hang; -m: megabytes of address space for the whole runtime.
timeout_ms=2000
memory_mb=${FUZZ_MEMORY_MB:-4096}

afl=$fuzz/out/afl
jobs=$(( $(nproc) > 2 ? $(nproc) - 1 : 1 ))
run_one() {
  local t=$1
  rm -rf "$afl/$t" "$afl/$t.failed"
  mkdir -p "$afl/$t"
  local rc=0 pid
  # A session of its own, so that a runtime left spinning by an aborted fuzzer goes with it.
  setsid afl-fuzz -i "corpus/$t" -o "$afl/$t" -t "$timeout_ms" -m "$memory_mb" -V "$seconds" \
    -- dotnet "$bin/Quillby.Fuzz.dll" "$t" >"$afl/$t.log" 2>&1 &
  pid=$!
  wait "$pid" || rc=$?
  kill -KILL -- "-$pid" 2>/dev/null || true
  [ "$rc" = 0 ] && return
  echo "afl-fuzz exited with $rc" >"$afl/$t.failed"
  # The runtime is the fork server and runs every input itself: a hang, or a fault that kills it, ends the whole
  # fuzzer instead of being saved as a hang or crash, so the input it was on is kept as one.
  if grep -q "All set and ready to roll" "$afl/$t.log" && [ -f "$afl/$t/default/.cur_input" ]; then
    mkdir -p "crashes/$t"
    local name=crashes/$t/hang-$(sha1sum "$afl/$t/default/.cur_input" | cut -c1-12)
    cp "$afl/$t/default/.cur_input" "$name" && chmod 644 "$name"
    echo "$name" >>"$afl/$t.failed"
  fi
}
mkdir -p "$afl"
running=0
for t in "${targets[@]}"; do
  [ -d "corpus/$t" ] || { echo "no target $t (no fuzz/corpus/$t)"; exit 2; }
  run_one "$t" &
  running=$((running + 1))
  if [ "$running" -ge "$jobs" ]; then wait -n; running=$((running - 1)); fi
done
wait

# Seeds stay; afl-cmin's pick of the seeds and the run's new small inputs joins them, up to 30 files per target.
keep() {
  local t=$1 queue=$2 pool=$afl/$1.pool min=$afl/$1.min
  rm -rf "$pool" "$min"
  mkdir -p "$pool"
  cp "corpus/$t"/* "$pool/"
  find "$queue" -maxdepth 1 -type f -size -4k -exec cp {} "$pool/" \;
  afl-cmin -i "$pool" -o "$min" -t "$timeout_ms" -m "$memory_mb" -- "$(command -v dotnet)" "$bin/Quillby.Fuzz.dll" "$t" >"$afl/$t.cmin.log" 2>&1 ||
    { echo "  afl-cmin failed for $t (fuzz/out/afl/$t.cmin.log); nothing kept"; return 0; }
  local room=$(( 30 - $(find "corpus/$t" -type f | wc -l) )) f sum kept=0
  for f in $(ls -Sr "$min"); do
    [ "$room" -gt 0 ] || break
    sum=$(sha1sum "$min/$f" | cut -c1-12)
    sha1sum "corpus/$t"/* | cut -c1-12 | grep -qx "$sum" && continue
    cp "$min/$f" "corpus/$t/found-$sum" && chmod 644 "corpus/$t/found-$sum"
    room=$((room - 1)) kept=$((kept + 1))
  done
  echo "  kept $kept new inputs in fuzz/corpus/$t"
}

# ---- report ----
stat() { awk -v k="$1" '$1 == k { print $3 }' "$2" 2>/dev/null; }
status=0
printf '%-13s %10s %7s %8s %6s\n' target execs paths crashes hangs
for t in "${targets[@]}"; do
  out=$afl/$t/default
  stats=$out/fuzzer_stats
  if [ ! -f "$stats" ]; then
    echo "$t: afl-fuzz did not start:"
    tail -n 15 "$afl/$t.log"
    status=1
    continue
  fi
  if [ -f "$afl/$t.failed" ]; then
    echo "$t: afl-fuzz stopped early ($(head -n 1 "$afl/$t.failed"); fuzz/out/afl/$t.log says why)"
    sed -n '2,$s/^/  input it was running, kept as: fuzz\//p' "$afl/$t.failed"
    status=1
  fi
  crashes=$(find "$out/crashes" -name 'id:*' 2>/dev/null | wc -l); hangs=$(find "$out/hangs" -name 'id:*' 2>/dev/null | wc -l)
  printf '%-13s %10s %7s %8s %6s\n' "$t" "$(stat execs_done "$stats")" "$(stat corpus_count "$stats")" "$crashes" "$hangs"
  for kind in crash hang; do
    folder=$out/crashes
    [ "$kind" = hang ] && folder=$out/hangs
    for f in "$folder"/id:*; do
      [ -e "$f" ] || continue
      mkdir -p "crashes/$t"
      name=crashes/$t/$kind-$(sha1sum "$f" | cut -c1-12)
      cp "$f" "$name" && chmod 644 "$name"
      echo "  new $kind: fuzz/$name"
      status=1
    done
  done
  if [ "${FUZZ_KEEP:-0}" = 1 ]; then keep "$t" "$out/queue"; fi
done
[ "$status" = 0 ] && echo "fuzzing: no crashes or hangs" || echo "fuzzing: crashes, hangs or failures above"
exit $status
