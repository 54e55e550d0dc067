#!/usr/bin/env bash
# Builds every voice clip, sound effect and the music loop of the game from
# tools/content/words.tsv, each at its loudness, and writes the loudness table
# tools/voices/loudness.tsv. Re-running rebuilds everything from scratch.
#
#   bash tools/voices/build_voices.sh            # the game's clips
#   bash tools/voices/build_voices.sh --voice-only DIR
#        # only the voice clips, into DIR/Words, DIR/Letters, DIR/Sentences,
#        # to try a voice (see VOICE_CMD below)
#
# Voice: RHVoice's "bdl" (US English, male), at 70 % of its own pace (the
# letters' names at 85 %).
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
WORDS_TSV="$ROOT/tools/content/words.tsv"
RES="$ROOT/src/Game/assets/Resources"
TABLE="$HERE/loudness.tsv"

RATE=22050          # output sample rate
QUALITY=3           # oggenc quality
VOICE="${VOICE:-bdl}"
PACE="${PACE:-70}"  # RHVoice's rate in percent of the voice's own: a little slow
LETTER_PACE="${LETTER_PACE:-85}"  # letter names: scored clearer at 85 than at 70
# VOICE_CMD, when set, is a bash command that says "$TEXT" into the WAV file
# "$OUT" in place of RHVoice; LETTERS=names then gives it the letters spelled
# as names ("bee") where RHVoice gets the capital letter, which it says as its
# name.
LETTERS="${LETTERS:-capitals}"
# Loudness targets in LUFS (integrated, see measure below): the voice on top,
# effects 8 dB under it, the music 6 dB under the effects.
declare -A TARGET=([voice]=-16 [effect]=-24 [music]=-30)
CEILING=-1.5        # the limiter's ceiling in dBTP, before encoding
PEAK_MAX=-1.2       # the highest true peak an encoded clip may keep
JOBS="$(nproc 2>/dev/null || echo 4)"

VOICE_ONLY=""
if [ "${1:-}" = "--voice-only" ]; then
  [ -n "${2:-}" ] || { echo "usage: $0 [--voice-only DIR]" >&2; exit 2; }
  VOICE_ONLY="$(mkdir -p "$2" && cd "$2" && pwd)"
fi

SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
export DEBIAN_FRONTEND=noninteractive
apt_updated=0
apt_install() {
  if [ $apt_updated -eq 0 ]; then $SUDO apt-get update -qq || true; apt_updated=1; fi
  $SUDO apt-get install -y -qq "$@" >/dev/null
}
need=()
command -v sox    >/dev/null || need+=(sox)
command -v oggenc >/dev/null || need+=(vorbis-tools)
command -v ffmpeg >/dev/null || need+=(ffmpeg)
[ ${#need[@]} -eq 0 ] || apt_install "${need[@]}"

# RHVoice and its English voices sit in Debian's non-free section (the voices
# are trained models shipped without their training scripts). When the
# configured apt sources lack that section, the packages are downloaded
# through a private apt configuration that adds it to the configured archive,
# and installed from the files (apt brings their dependencies from main).
install_rhvoice() {
  local pkgs=(rhvoice rhvoice-english librhvoice-core7 librhvoice-audio2)
  if apt-cache policy rhvoice-english 2>/dev/null | grep -q 'Candidate: [0-9]'; then
    apt_install "${pkgs[@]}"; return
  fi
  local apt line uri suite; apt="$(mktemp -d)"
  mkdir -p "$apt/lists/partial" "$apt/cache/archives/partial" "$apt/debs"
  line="$(apt-get indextargets --format '$(REPO_URI) $(RELEASE)' 'Identifier: Packages' 2>/dev/null \
          | sort -u | awk '$2 !~ /-/ && $1 !~ /security/ {print; exit}')"
  [ -n "$line" ] || { echo "no Debian archive configured to fetch RHVoice from" >&2; return 1; }
  uri="${line% *}"; suite="${line#* }"
  echo "deb $uri $suite non-free" > "$apt/sources.list"
  local opts=(-o Dir::Etc::sourcelist="$apt/sources.list" -o Dir::Etc::sourceparts=-
              -o Dir::State::Lists="$apt/lists" -o Dir::Cache="$apt/cache"
              -o APT::Sandbox::User=root)
  apt-get "${opts[@]}" update -qq >/dev/null
  (cd "$apt/debs" && apt-get "${opts[@]}" download "${pkgs[@]}" >/dev/null)
  [ $apt_updated -eq 1 ] || { $SUDO apt-get update -qq || true; apt_updated=1; }
  $SUDO apt-get install -y -qq "$apt"/debs/*.deb >/dev/null
  rm -rf "$apt"
}
if [ -z "${VOICE_CMD:-}" ]; then
  [ -f "/usr/share/RHVoice/voices/$VOICE/voice.info" ] && command -v RHVoice-test >/dev/null || install_rhvoice
  [ -f "/usr/share/RHVoice/voices/$VOICE/voice.info" ] || { echo "RHVoice has no voice $VOICE" >&2; exit 1; }
fi

# -R: sox's dither repeatable, so that a rebuild makes the same clips; -V1:
# ffmpeg's float WAV headers make sox warn for nothing
export SOX_OPTS="-R -V1"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# ------------------------------------------------------------ the loudness
# measure IN: "LUFS TRUE_PEAK" of IN followed by 0.4 s of silence. Integrated
# loudness after ITU-R BS.1770-4 / EBU R128 (ffmpeg's ebur128: 400 ms blocks
# every 100 ms, gated at -70 LUFS and 10 LU under the mean), true peak 4 times
# oversampled. The silence lets a word shorter than one block be measured, and
# lets the last blocks cover the clip's end.
measure() {
  ffmpeg -nostdin -hide_banner -nostats -i "$1" -af "apad=pad_dur=0.4,ebur128=peak=true" -f null - 2>&1 |
    awk '/^ +I: / { i = $2 } /^ +Peak: / { p = $2 } END { if (i == "" || p == "") exit 1; print i, p }'
}

# level CLASS IN.wav OUT.ogg: brings IN to CLASS's loudness, through a true-peak
# limiter where its peaks pass the ceiling, encodes it and notes the encoded
# clip's loudness and peak in the table. The gain is corrected on the encoded
# clip until it is within 0.15 LU; where the encoder lifts a peak past
# PEAK_MAX, the limiter's ceiling comes down by as much.
level() {
  local class="$1" in="$2" out="$3" tmp l p g ceiling="$CEILING" ok=0 round
  tmp="$(mktemp -d -p "$WORK")"
  sox "$in" -e floating-point -b 32 "$tmp/in.wav"
  read -r l p < <(measure "$tmp/in.wav") || { echo "cannot measure $in" >&2; return 1; }
  g="$(awk -v t="${TARGET[$class]}" -v l="$l" 'BEGIN { print t - l }')"
  for round in 1 2 3 4 5 6 7 8 9 10; do
    sox "$tmp/in.wav" "$tmp/g.wav" gain "$g"
    read -r l p < <(measure "$tmp/g.wav") || { echo "cannot measure $in" >&2; return 1; }
    if awk -v p="$p" -v c="$ceiling" 'BEGIN { exit !(p > c) }'; then
      # four times oversampled, so that peaks between the samples are held too
      ffmpeg -nostdin -loglevel error -y -i "$tmp/g.wav" -af "aresample=$((RATE * 4)),alimiter=limit=$(awk -v c="$ceiling" 'BEGIN { print 10 ^ (c / 20) }'):attack=2:release=60:level=disabled:latency=1,aresample=$RATE" \
        -c:a pcm_f32le "$tmp/l.wav"
      mv "$tmp/l.wav" "$tmp/g.wav"
    fi
    sox "$tmp/g.wav" -b 16 -e signed-integer -c 1 "$tmp/enc.wav"
    oggenc -Q -q "$QUALITY" -s "$(printf '%s' "${out#"$RES"/}" | cksum | cut -d' ' -f1)" -o "$tmp/out.ogg" "$tmp/enc.wav"
    read -r l p < <(measure "$tmp/out.ogg") || { echo "cannot measure $out" >&2; return 1; }
    if awk -v p="$p" -v m="$PEAK_MAX" 'BEGIN { exit !(p > m) }'; then
      ceiling="$(awk -v c="$ceiling" -v p="$p" -v m="$PEAK_MAX" 'BEGIN { print c - (p - m) - 0.3 }')"
      continue
    fi
    awk -v t="${TARGET[$class]}" -v l="$l" 'BEGIN { exit !(t - l < 0.15 && l - t < 0.15) }' && { ok=1; break; }
    g="$(awk -v g="$g" -v t="${TARGET[$class]}" -v l="$l" 'BEGIN { print g + t - l }')"
  done
  [ $ok -eq 1 ] || echo "$out: $l LUFS, true peak $p dBTP after $round rounds" >&2
  mv "$tmp/out.ogg" "$out"
  printf '%s\t%s\t%s\t%s\n' "${out#"$RES"/}" "$class" "$l" "$p" > "$tmp/row"
  mv "$tmp/row" "$WORK/rows/$(printf '%s' "${out#"$RES"/}" | tr '/' '_').tsv"
  rm -rf "$tmp"
}

# ---------------------------------------------------------------- the voice
# speak TEXT OUT.ogg: synthesise, trim silence, resample, level, encode.
speak() {
  local text="$1" out="$2" tmp pace="$PACE"
  case "$out" in */Letters/*) pace="$LETTER_PACE" ;; esac
  tmp="$(mktemp -d -p "$WORK")"
  if [ -n "${VOICE_CMD:-}" ]; then
    TEXT="$text" OUT="$tmp/raw.wav" bash -c "$VOICE_CMD"
  else
    printf '%s' "$text" | RHVoice-test -p "$VOICE" -r "$pace" -o "$tmp/raw.wav"
  fi
  sox "$tmp/raw.wav" -c 1 "$tmp/clip.wav" \
      silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse \
      pad 0.05 0.1 rate -v "$RATE"
  level voice "$tmp/clip.wav" "$out"
  rm -rf "$tmp"
}

# ------------------------------------------------------------- the content
if [ -n "$VOICE_ONLY" ]; then
  AUDIO="$VOICE_ONLY"
  rm -rf "$AUDIO/Words" "$AUDIO/Sentences" "$AUDIO/Letters"
else
  AUDIO="$RES/Audio"; MUSIC="$RES/Music"
  rm -rf "$AUDIO" "$MUSIC"
  mkdir -p "$AUDIO/Effects" "$MUSIC"
fi
mkdir -p "$AUDIO/Words" "$AUDIO/Sentences" "$AUDIO/Letters" "$WORK/rows"

# every voice clip as one line "TEXT<TAB>OUT.ogg" of the job list
jobs="$WORK/jobs"; : > "$jobs"
declare -A spoken words letters
n_items=0
while IFS=$'\t' read -r category item sentence; do
  [ -z "${category// }" ] && continue
  case "$category" in \#*) continue ;; esac
  n_items=$((n_items + 1))
  # the sentence read aloud, without its markers
  printf '%s\t%s\n' "$(printf '%s' "$sentence" | tr -d '$<')" "$AUDIO/Sentences/$item.ogg" >> "$jobs"
  # the item's word clip, named exactly as the item
  printf '%s\t%s\n' "$item" "$AUDIO/Words/$item.ogg" >> "$jobs"; words["$item"]=1
  # every word of the sentence said on its own, for the blanks and for a tile
  # that is tapped: in lower case, only letters and apostrophes kept, as the
  # game reduces a tile's text. A word cut out of the sentence clip was
  # recognised far less often (46 of 55 against 53 of 55) and can click.
  for tok in $(printf '%s' "$sentence" | tr '$<' '  '); do
    w="$(printf '%s' "$tok" | tr '[:upper:]' '[:lower:]' | tr -cd "a-z'")"
    [ -n "$w" ] && spoken["$w"]=1
  done
  for ((i = 0; i < ${#item}; i++)); do letters["${item:i:1}"]=1; done
done < "$WORDS_TSV"
for w in "${!spoken[@]}"; do
  [ -n "${words[$w]:-}" ] || printf '%s\t%s\n' "$w" "$AUDIO/Words/$w.ogg" >> "$jobs"
done

# Letters are named by the lower-case letter and spoken by their names, as an
# American says them (the voice is American: "zee"). RHVoice says a capital
# letter standing alone as its name, and says it more clearly than the name
# spelled out ("ay" comes out as "eye").
declare -A name=([a]="ay" [b]="bee" [c]="see" [d]="dee" [e]="ee" [f]="eff"
  [g]="gee" [h]="aitch" [i]="eye" [j]="jay" [k]="kay" [l]="ell" [m]="em"
  [n]="en" [o]="oh" [p]="pee" [q]="cue" [r]="ar" [s]="ess" [t]="tee"
  [u]="you" [v]="vee" [w]="double you" [x]="ex" [y]="why" [z]="zee")
for l in "${!letters[@]}"; do
  if [ "$LETTERS" = names ]; then t="${name[$l]:-$l}"; else t="$(printf '%s' "$l" | tr '[:lower:]' '[:upper:]')"; fi
  printf '%s\t%s\n' "$t" "$AUDIO/Letters/$l.ogg" >> "$jobs"
done

export WORK RES RATE QUALITY VOICE PACE LETTER_PACE CEILING PEAK_MAX VOICE_ONLY VOICE_CMD
export TARGET_voice="${TARGET[voice]}"
job() {
  declare -A TARGET=([voice]="$TARGET_voice")
  speak "${1%%$'\t'*}" "${1#*$'\t'}"
}
export -f job speak level measure
if [ -n "${VOICE_CMD:-}" ]; then echo "voice: $VOICE_CMD"; else echo "voice: RHVoice $VOICE at $PACE % (letters at $LETTER_PACE %)"; fi
tr '\n' '\0' < "$jobs" | xargs -0 -n 1 -P "$JOBS" bash -c 'job "$0"'

if [ -n "$VOICE_ONLY" ]; then
  echo "voice clips in $AUDIO"
  exit 0
fi

# ------------------------------------------------------------- the effects
# fx NAME SOX-ARGS...: render with sox, level, encode.
fx() {
  local out="$1"; shift
  sox -n -r "$RATE" -c 1 "$WORK/fx.wav" "$@"
  level effect "$WORK/fx.wav" "$AUDIO/Effects/$out.ogg"
}
note() { # note OUT LENGTH FREQ [more synth args]: a soft bell-like tone
  local out="$1" len="$2" f="$3"; shift 3
  sox -n -r "$RATE" -c 1 "$out" synth "$len" sine "$f" fade q 0.005 "$len" "$(awk "BEGIN{print $len*0.9}")" "$@"
}
# PlayButton: a round, bubbly pop (a quick downward sweep)
fx PlayButton synth 0.12 sine 900:300 fade q 0.003 0.12 0.09 lowpass 2500
# SettingSound: a soft wooden tick
fx SettingSound synth 0.06 sine 1400:900 fade q 0.002 0.06 0.05 lowpass 3000
# LevelSound: a bright upward "bloop" when a category or item is picked
fx LevelSound synth 0.18 sine 400:1100 fade q 0.005 0.18 0.12 lowpass 3000
# BackSound: a soft whoosh (filtered noise swelling and fading)
fx BackSound synth 0.35 pinknoise fade q 0.12 0.35 0.2 bandpass 900 1.5q gain -6
# RightSound: a bright two-note chime (E6 then B6)
note "$WORK/r1.wav" 0.35 1318.5; note "$WORK/r2.wav" 0.5 1975.5
sox "$WORK/r1.wav" "$WORK/r2.wav" "$WORK/r.wav" splice -q 0.12
sox "$WORK/r.wav" "$WORK/fxn.wav" gain -6 reverb 20 gain -n -1
level effect "$WORK/fxn.wav" "$AUDIO/Effects/RightSound.ogg"
# WrongSound: the soft "not there" notes, built (and levelled) by their own script
bash "$ROOT/tools/effects/build_soft_effects.sh"
read -r l p < <(measure "$AUDIO/Effects/WrongSound.ogg")
printf 'Audio/Effects/WrongSound.ogg\teffect\t%s\t%s\n' "$l" "$p" > "$WORK/rows/Audio_Effects_WrongSound.ogg.tsv"
# Victory: a happy rising arpeggio C5 E5 G5 C6 with a held top note
arpeggio=()
for f in 523.25 659.25 783.99; do note "$WORK/v$f.wav" 0.16 "$f"; arpeggio+=("$WORK/v$f.wav"); done
note "$WORK/vtop.wav" 0.9 1046.5; arpeggio+=("$WORK/vtop.wav")
sox "${arpeggio[@]}" "$WORK/v.wav"
sox "$WORK/v.wav" "$WORK/fxn.wav" gain -6 reverb 30 gain -n -1
level effect "$WORK/fxn.wav" "$AUDIO/Effects/Victory.ogg"

# ---------------------------------------------------------------- the music
# Calm loop: C - Am - F - G, four seconds a chord, played twice (32 s).
# Soft sine pads with a slow tremolo and a quiet plucked arpeggio on top.
# The loop is rendered three times through the reverb and the middle copy is
# kept, so the reverb tail at the end runs into the start: seamless looping.
chords=("130.81 196.00 261.63 329.63 392.00"   # C
        "110.00 164.81 220.00 261.63 329.63"   # Am
        " 87.31 174.61 220.00 261.63 349.23"   # F
        " 98.00 146.83 196.00 246.94 293.66")  # G
arps=("523.25 659.25 783.99 659.25" "440.00 523.25 659.25 523.25"
      "440.00 523.25 698.46 523.25" "392.00 493.88 587.33 493.88")
segs=()
for rep in 1 2; do
  for c in 0 1 2 3; do
    tones=(); for f in ${chords[$c]}; do tones+=(sine "$f"); done
    n=$(wc -w <<<"${chords[$c]}")
    sox -n -r "$RATE" -c "$n" "$WORK/padn.wav" synth 4 "${tones[@]}"
    sox "$WORK/padn.wav" -c 1 "$WORK/pad.wav" remix - tremolo 0.25 20 fade q 1.2 4 1.2 gain -n -12
    a=()
    for f in ${arps[$c]} ${arps[$c]}; do
      sox -n -r "$RATE" -c 1 "$WORK/a$f-${#a[@]}.wav" synth 0.5 pluck "$f" fade q 0.01 0.5 0.4 lowpass 1800
      a+=("$WORK/a$f-${#a[@]}.wav")
    done
    sox "${a[@]}" "$WORK/arp.wav" gain -n -20
    sox -m "$WORK/pad.wav" "$WORK/arp.wav" "$WORK/seg$rep$c.wav"
    segs+=("$WORK/seg$rep$c.wav")
  done
done
sox "${segs[@]}" "$WORK/loop.wav"
sox "$WORK/loop.wav" "$WORK/loop.wav" "$WORK/loop.wav" "$WORK/loop3.wav"
len="$(soxi -D "$WORK/loop.wav")"
sox "$WORK/loop3.wav" "$WORK/music.wav" gain -6 reverb 50 50 80 trim "$len" "$len" gain -n -6
level music "$WORK/music.wav" "$MUSIC/BgMusic.ogg"

# ---------------------------------------------------------------- the table
{
  printf '# Loudness of every shipped clip, written by build_voices.sh: path under assets/Resources, class, integrated\n'
  printf '# loudness in LUFS of the clip followed by 0.4 s of silence (BS.1770-4 gating), true peak in dBTP (4x oversampled).\n'
  printf 'path\tclass\tlufs\ttrue_peak\n'
  cat "$WORK"/rows/*.tsv | LC_ALL=C sort
} > "$TABLE"

echo "items: $n_items, word clips: $(ls "$AUDIO/Words" | wc -l), sentences: $(ls "$AUDIO/Sentences" | wc -l)," \
     "letters: $(ls "$AUDIO/Letters" | wc -l), effects: $(ls "$AUDIO/Effects" | wc -l)"
awk -F'\t' 'NR > 3 { n[$2]++; s[$2] += $3; if (!($2 in lo) || $3 < lo[$2]) lo[$2] = $3; if (!($2 in hi) || $3 > hi[$2]) hi[$2] = $3
                     if (!($2 in pk) || $4 > pk[$2]) pk[$2] = $4 }
     END { for (c in n) printf "%-6s %3d clips, %.1f LUFS on average (%.1f to %.1f), true peak at most %.1f dBTP\n", c, n[c], s[c] / n[c], lo[c], hi[c], pk[c] }' "$TABLE"
du -sh "$AUDIO" "$MUSIC"

# when each word of every sentence clip is spoken, from the clips just made
bash "$HERE/build_timings.sh"
