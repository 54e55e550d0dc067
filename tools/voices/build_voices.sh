#!/usr/bin/env bash
# Builds every voice clip, sound effect and the music loop of the game from
# tools/content/words.tsv. Re-running rebuilds everything from scratch.
#
#   bash tools/voices/build_voices.sh
#
# Voice: MBROLA "en1" (British English, male) driven by espeak-ng. If the
# MBROLA engine or the en1 voice cannot be had, the script falls back to
# espeak-ng's own voice (en-us+f3) and says so.
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
WORDS_TSV="$ROOT/tools/content/words.tsv"
RES="$ROOT/src/Game/assets/Resources"
AUDIO="$RES/Audio"
MUSIC="$RES/Music"

RATE=22050          # output sample rate
QUALITY=3           # oggenc quality
SPEED=100           # espeak-ng words per minute (its default is 175)
PITCH=55            # espeak-ng pitch 0-99 (default 50): a little brighter

SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
export DEBIAN_FRONTEND=noninteractive
apt_updated=0
apt_install() {
  if [ $apt_updated -eq 0 ]; then $SUDO apt-get update -qq || true; apt_updated=1; fi
  $SUDO apt-get install -y -qq "$@" >/dev/null
}
command -v espeak-ng >/dev/null || apt_install espeak-ng
command -v sox       >/dev/null || apt_install sox
command -v oggenc    >/dev/null || apt_install vorbis-tools

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# ---------------------------------------------------------------- the voice
# The en1 voice sits in Debian's non-free section and the engine in contrib.
# Installed system-wide when the configured sources carry them; otherwise the
# two packages are only downloaded through a private apt configuration that
# adds those sections to the configured archive, and unpacked into the work
# folder (nothing on the system changes).
MBROLA_BIN=""; EN1=""
find_mbrola() {
  if command -v mbrola >/dev/null && [ -f /usr/share/mbrola/en1/en1 ]; then
    MBROLA_BIN="$(command -v mbrola)"; EN1=/usr/share/mbrola/en1/en1; return 0
  fi
  return 1
}
fetch_mbrola_private() {
  local apt="$WORK/apt" line uri suite
  mkdir -p "$apt/lists/partial" "$apt/cache/archives/partial" "$apt/debs"
  line="$(apt-get indextargets --format '$(REPO_URI) $(RELEASE)' 'Identifier: Packages' 2>/dev/null \
          | sort -u | awk '$2 !~ /-/ && $1 !~ /security/ {print; exit}')"
  [ -n "$line" ] || return 1
  uri="${line% *}"; suite="${line#* }"
  echo "deb $uri $suite contrib non-free" > "$apt/sources.list"
  local opts=(-o Dir::Etc::sourcelist="$apt/sources.list" -o Dir::Etc::sourceparts=-
              -o Dir::State::Lists="$apt/lists" -o Dir::Cache="$apt/cache"
              -o APT::Sandbox::User=root)
  apt-get "${opts[@]}" update -qq >/dev/null 2>&1 || return 1
  (cd "$apt/debs" && apt-get "${opts[@]}" download mbrola mbrola-en1 >/dev/null 2>&1) || return 1
  for d in "$apt"/debs/*.deb; do dpkg-deb -x "$d" "$WORK/mbrola-root"; done
  MBROLA_BIN="$WORK/mbrola-root/usr/bin/mbrola"; EN1="$WORK/mbrola-root/usr/share/mbrola/en1/en1"
  [ -x "$MBROLA_BIN" ] && [ -f "$EN1" ]
}
if ! find_mbrola; then
  if apt-cache policy mbrola-en1 2>/dev/null | grep -q 'Candidate: [0-9]'; then
    apt_install mbrola mbrola-en1 || true
  fi
  find_mbrola || fetch_mbrola_private || { MBROLA_BIN=""; EN1=""; }
fi

ESPEAK=(espeak-ng -s "$SPEED" -p "$PITCH")
if [ -n "$MBROLA_BIN" ]; then
  # espeak-ng looks for MBROLA voices beside its own data and for the engine
  # on PATH: give it a data folder of its own that holds en1.
  data="$(dirname "$(find /usr/lib /usr/share -name phontab -path '*espeak-ng-data*' 2>/dev/null | head -1)")"
  mkdir -p "$WORK/esp/espeak-ng-data/mbrola"
  for f in "$data"/*; do ln -s "$f" "$WORK/esp/espeak-ng-data/"; done
  cp "$EN1" "$WORK/esp/espeak-ng-data/mbrola/en1"
  export PATH="$(dirname "$MBROLA_BIN"):$PATH"
  ESPEAK+=(--path="$WORK/esp" -v mb-en1)
  echo "voice: MBROLA en1 through espeak-ng"
else
  ESPEAK+=(-v en-us+f3)
  echo "voice: MBROLA en1 not available, falling back to espeak-ng en-us+f3" >&2
fi

# enc IN.wav OUT.ogg: 16-bit mono PCM, then Ogg Vorbis.
enc() {
  sox "$1" -b 16 -e signed-integer -c 1 "$WORK/enc.wav"
  oggenc -Q -q "$QUALITY" -o "$2" "$WORK/enc.wav"
}

# speak TEXT OUT.ogg: synthesise, trim silence, resample, normalise, encode.
speak() {
  local text="$1" out="$2"
  "${ESPEAK[@]}" -w "$WORK/raw.wav" "$text"
  sox "$WORK/raw.wav" -c 1 "$WORK/clip.wav" \
      silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse \
      pad 0.05 0.1 gain -6 rate -v "$RATE" gain -n -1
  enc "$WORK/clip.wav" "$out"
}

# ------------------------------------------------------------- the content
rm -rf "$AUDIO" "$MUSIC"
mkdir -p "$AUDIO/Words" "$AUDIO/Sentences" "$AUDIO/Letters" "$AUDIO/Effects" "$MUSIC"

declare -A blank letters
n_items=0
while IFS=$'\t' read -r category item sentence; do
  [ -z "${category// }" ] && continue
  case "$category" in \#*) continue ;; esac
  n_items=$((n_items + 1))
  # the sentence read aloud, without its markers
  speak "$(printf '%s' "$sentence" | tr -d '$<')" "$AUDIO/Sentences/$item.ogg"
  # the item's word clip, named exactly as the item
  speak "$item" "$AUDIO/Words/$item.ogg"
  # blank words: every "$" or "<" word, in lower case, punctuation dropped
  for tok in $sentence; do
    case "$tok" in '$'*|'<'*)
      w="$(printf '%s' "${tok:1}" | tr -d '.!?,' | tr '[:upper:]' '[:lower:]')"
      [ -n "$w" ] && blank["$w"]=1 ;;
    esac
  done
  for ((i = 0; i < ${#item}; i++)); do letters["${item:i:1}"]=1; done
done < "$WORDS_TSV"

for w in "${!blank[@]}"; do
  [ -f "$AUDIO/Words/$w.ogg" ] || speak "$w" "$AUDIO/Words/$w.ogg"
done

# letters are named by the lower-case letter and spoken by their names
declare -A name=([a]="ay" [b]="bee" [c]="see" [d]="dee" [e]="ee" [f]="eff"
  [g]="gee" [h]="aitch" [i]="eye" [j]="jay" [k]="kay" [l]="ell" [m]="em"
  [n]="en" [o]="oh" [p]="pee" [q]="cue" [r]="ar" [s]="ess" [t]="tee"
  [u]="you" [v]="vee" [w]="double you" [x]="ex" [y]="why" [z]="zed")
for l in "${!letters[@]}"; do
  speak "${name[$l]:-$l}" "$AUDIO/Letters/$l.ogg"
done

# ------------------------------------------------------------- the effects
# fx NAME SOX-ARGS...: render with sox, normalise to -1 dBFS peak, encode.
fx() {
  local out="$1"; shift
  sox -n -r "$RATE" -c 1 "$WORK/fx.wav" "$@"
  sox "$WORK/fx.wav" "$WORK/fxn.wav" gain -n -1
  enc "$WORK/fxn.wav" "$AUDIO/Effects/$out.ogg"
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
enc "$WORK/fxn.wav" "$AUDIO/Effects/RightSound.ogg"
# WrongSound: the soft "not there" notes, built (and levelled) by their own script
bash "$ROOT/tools/effects/build_soft_effects.sh"
# Victory: a happy rising arpeggio C5 E5 G5 C6 with a held top note
arpeggio=()
for f in 523.25 659.25 783.99; do note "$WORK/v$f.wav" 0.16 "$f"; arpeggio+=("$WORK/v$f.wav"); done
note "$WORK/vtop.wav" 0.9 1046.5; arpeggio+=("$WORK/vtop.wav")
sox "${arpeggio[@]}" "$WORK/v.wav"
sox "$WORK/v.wav" "$WORK/fxn.wav" gain -6 reverb 30 gain -n -1
enc "$WORK/fxn.wav" "$AUDIO/Effects/Victory.ogg"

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
enc "$WORK/music.wav" "$MUSIC/BgMusic.ogg"

echo "items: $n_items, word clips: $(ls "$AUDIO/Words" | wc -l), sentences: $(ls "$AUDIO/Sentences" | wc -l)," \
     "letters: $(ls "$AUDIO/Letters" | wc -l), effects: $(ls "$AUDIO/Effects" | wc -l)"
du -sh "$AUDIO" "$MUSIC"
