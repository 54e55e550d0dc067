#!/usr/bin/env bash
# Writes when each word of every sentence clip is spoken, so that the sentence
# game can light its tiles as the sentence is read and say one word of it:
#
#   bash tools/voices/build_timings.sh
#
# The times come from the clips themselves, by forced alignment with Debian's
# pocketsphinx (its US English model): the recognizer is given a grammar that
# is exactly the sentence's words and reports where each one lies. So they hold
# for whichever voice made the clips, and for whatever trimming and padding
# came after the synthesizer. build_voices.sh runs this at its end; run it by
# hand after changing a sentence clip any other way.
#
# Output: src/Game/assets/Resources/SentenceTimings.txt, one line per word:
#   item <TAB> clip seconds <TAB> word number (from 0) <TAB> word <TAB> start <TAB> end
# Words are the sentence's with "$" and "<" removed, in lower case, without
# punctuation; times are seconds from the start of the clip, to 10 ms. A
# sentence that cannot be aligned (no clip, a word the dictionary lacks, or
# fewer words found than it has) gets no lines and is named on the output; the
# game then lights its tiles at an even pace.
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
WORDS_TSV="$ROOT/tools/content/words.tsv"
RES="$ROOT/src/Game/assets/Resources"
CLIPS="$RES/Audio/Sentences"
OUT="$RES/SentenceTimings.txt"
MODEL="${PS_MODEL:-/usr/share/pocketsphinx/model/en-us}"

SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
need=()
command -v pocketsphinx_continuous >/dev/null || need+=(pocketsphinx)
[ -f "$MODEL/en-us/mdef" ] || need+=(pocketsphinx-en-us)
command -v sox >/dev/null || need+=(sox)
command -v soxi >/dev/null || need+=(sox)
if [ ${#need[@]} -gt 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq || true
  $SUDO apt-get install -y -qq "${need[@]}" libsox-fmt-all >/dev/null
fi
DICT="$MODEL/cmudict-en-us.dict"

# -R: the same dither every run, so the same clips give the same times
export SOX_OPTS="-R -V1"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# decode CLIP OUT.wav: 16 kHz mono 16-bit, the recognizer's format (ffmpeg for what sox cannot read)
decode() {
  sox "$1" -r 16000 -c 1 -b 16 "$2" 2>/dev/null ||
    ffmpeg -loglevel error -y -i "$1" -ar 16000 -ac 1 -sample_fmt s16 "$2"
}

tmp="$WORK/timings.txt"
{
  echo "# When each word of a sentence clip is spoken; made by tools/voices/build_timings.sh from the clips."
  printf '# item\tclip\tn\tword\tstart\tend\n'
} > "$tmp"

aligned=0; missed=()
while IFS=$'\t' read -r category item sentence; do
  [ -z "${category// }" ] && continue
  case "$category" in \#*) continue ;; esac
  clip=""
  for ext in ogg wav flac mp3; do [ -f "$CLIPS/$item.$ext" ] && { clip="$CLIPS/$item.$ext"; break; }; done
  if [ -z "$clip" ]; then missed+=("$item (no clip)"); continue; fi

  # the words as the game's tiles hold them, reduced to what is spoken
  words=()
  for tok in $(printf '%s' "$sentence" | tr -d '$<'); do
    w="$(printf '%s' "$tok" | tr '[:upper:]' '[:lower:]' | tr -cd "a-z'")"
    [ -n "$w" ] && words+=("$w")
  done
  unknown=""
  for w in "${words[@]}"; do grep -q "^$w " "$DICT" || unknown+=" $w"; done
  if [ -n "$unknown" ]; then missed+=("$item (not in the dictionary:$unknown)"); continue; fi

  printf '#JSGF V1.0;\ngrammar sentence;\npublic <s> = %s;\n' "${words[*]}" > "$WORK/s.gram"
  decode "$clip" "$WORK/s.wav"
  length="$(soxi -D "$clip")"
  # One utterance for the whole clip (no splitting at pauses), every word and silence with its times.
  pocketsphinx_continuous -infile "$WORK/s.wav" -jsgf "$WORK/s.gram" -time yes \
      -hmm "$MODEL/en-us" -dict "$DICT" -vad_postspeech 300 -logfn /dev/null > "$WORK/s.out" 2>/dev/null || true
  awk -v n="${#words[@]}" '
    NF == 4 && $2 ~ /^[0-9.]+$/ && $3 ~ /^[0-9.]+$/ {
      w = $1; sub(/\([0-9]+\)$/, "", w)
      if (w ~ /^[<[]/) next
      print w "\t" $2 "\t" $3
    }' "$WORK/s.out" > "$WORK/s.words"
  got="$(wc -l < "$WORK/s.words")"
  if [ "$got" -ne "${#words[@]}" ] || [ "$(cut -f1 "$WORK/s.words" | paste -sd' ')" != "${words[*]}" ]; then
    missed+=("$item (aligned $got of ${#words[@]} words)"); continue
  fi
  awk -v item="$item" -v len="$length" 'BEGIN { OFS = "\t" } { printf "%s\t%.3f\t%d\t%s\t%.2f\t%.2f\n", item, len, NR - 1, $1, $2, $3 }' \
    "$WORK/s.words" >> "$tmp"
  aligned=$((aligned + 1))
done < "$WORDS_TSV"

mv "$tmp" "$OUT"
echo "word timings of $aligned sentences in ${OUT#"$ROOT"/}"
for m in "${missed[@]}"; do echo "no timings for $m" >&2; done
