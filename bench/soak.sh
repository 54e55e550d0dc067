#!/usr/bin/env bash
# Long play in the window: the scripted player goes home, categories, items, a word game and back, round after round
# through several categories and words, for MINUTES (10) minutes, while the game's resident memory is read every 30 s.
# Prints the readings and the change from the first to the last. A measurement, never a pass or fail.
#   bash bench/soak.sh                 MINUTES=30 bash bench/soak.sh              bash bench/soak.sh --game DIR
set -euo pipefail
cd "$(dirname "$0")/.."

minutes=${MINUTES:-10}
game=(dotnet src/Game/bin/Release/net10.0/Quillby.dll)
case "${1:-}" in
  --game) game=("${2:?--game needs a folder}/Quillby") ;;
  "") echo "building the game (Release)..."; dotnet build src/Game/Game.csproj -c Release -nologo -v q >/dev/null ;;
  *) echo "usage: bench/soak.sh [--game DIR]"; exit 2 ;;
esac

# shellcheck source=bench/common.sh
source bench/common.sh
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { apt-get update -qq; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends xvfb >/dev/null; }
  start_display
fi

# About 25 s a round; enough rounds to fill the time.
rounds=$(( minutes * 60 / 25 + 1 ))
words=("Animals cat" "Food apple" "Vehicles bus" "Animals dog" "Food banana" "Vehicles car" "Animals duck" "Food milk" "Vehicles train")
{
  echo "expect-scene Scene0_HomeScreen within 8"
  for r in $(seq 0 $((rounds - 1))); do
    read -r category item <<<"${words[$((r % ${#words[@]}))]}"
    # Every fifth word game, the item screen asks for a rating once its curtain has opened: the back key closes it.
    rating=""
    [ $(( (r + 1) % 5 )) -eq 0 ] && rating=$'wait 1\nback'
    cat <<ROUND
wait 0.5
tap PlayButton
expect-scene Scene1_SelectionScreen within 4
wait 5
tap $category
expect-scene SubSelectionScreen within 4
wait 3
tap $item
expect-scene Scene2_GamePlay within 4
wait 3
back
expect-scene SubSelectionScreen within 4
wait 2
$rating
back
expect-scene Scene1_SelectionScreen within 4
wait 1
back
expect-scene Scene0_HomeScreen within 4
ROUND
  done
} >"$work/soak.txt"

# A parent has rated already and no interstitial comes round: the script walks the same road every time.
mkdir -p "$work/data"
printf '{ "Rate Us Done": { "type": "int", "value": 1 }, "RATE_THE_APP": { "type": "int", "value": 1 } }\n' >"$work/data/settings.json"
"${game[@]}" --data-dir "$work/data" --set intro.skip=true --set ads.interval=1000000 --script "$work/soak.txt" >"$work/log" 2>&1 &
pid=$!
start=$SECONDS
readings=()
while kill -0 "$pid" 2>/dev/null && [ $((SECONDS - start)) -lt $((minutes * 60 + 60)) ]; do
  sleep 30
  kill -0 "$pid" 2>/dev/null || break
  mib=$(awk '/^VmRSS:/ { printf "%.0f", $2 / 1024 }' "/proc/$pid/status")
  readings+=("$mib")
  printf '%4d s: %s MiB resident\n' $((SECONDS - start)) "$mib"
done
kill -TERM "$pid" 2>/dev/null || true
wait "$pid" 2>/dev/null || true
pid=
if ! grep -q "passed" "$work/log"; then
  echo "the soak script did not finish; the game said:"
  grep -E "script|error" "$work/log" | tail -5
fi
if [ ${#readings[@]} -ge 2 ]; then
  first=${readings[0]} last=${readings[-1]}
  max=$(printf '%s\n' "${readings[@]}" | sort -n | tail -1)
  echo "$rounds rounds over $minutes minutes: $first MiB after 30 s, $last MiB at the end (max $max), change $((last - first)) MiB"
  # A reading falls on whichever screen the road is on, so compare like with like: the spread of each third.
  n=${#readings[@]}
  third=$(( (n + 2) / 3 ))
  for part in 0 1 2; do
    slice=("${readings[@]:$((part * third)):$third}")
    [ ${#slice[@]} -eq 0 ] && continue
    sorted=$(printf '%s\n' "${slice[@]}" | sort -n)
    printf 'third %d: lowest %s MiB, median %s, highest %s\n' $((part + 1)) "$(head -1 <<<"$sorted")" \
      "$(sed -n "$(( (${#slice[@]} + 1) / 2 ))p" <<<"$sorted")" "$(tail -1 <<<"$sorted")"
  done
fi
