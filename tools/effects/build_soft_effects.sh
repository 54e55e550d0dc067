#!/usr/bin/env bash
# Builds the soft "not there" sound of the games, WrongSound: two round notes
# going gently down (G5 then D5), sine waves with a little warmth, soft edges,
# a short room. It answers a letter dropped off its shadow and a word held
# over the wrong blank; a child should hear "try again", never a buzzer.
#
#   bash tools/effects/build_soft_effects.sh
#
# The clip opens with 60 ms of silence. The sentence game starts its
# wrong-blank sound again on every frame the word touches that blank, so a
# contact held that long stays quiet instead of stuttering, and the note is
# heard once as the word goes back.
#
# Level: -24 LUFS integrated (the effects sit about 8 dB under the voices),
# true peak under -1 dBTP, measured with ffmpeg's ebur128 after encoding and
# written to loudness.tsv beside this script with the clip's checksum. Needs
# sox and ffmpeg (Debian's packages; installed with apt-get when missing).
# The same script always writes the same bytes.
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
OUT_DIR="$ROOT/src/Game/assets/Resources/Audio/Effects"
TABLE="$HERE/loudness.tsv"

RATE=22050      # as every clip of the game
QUALITY=3       # Vorbis quality
TARGET=-24      # LUFS, integrated
MAX_PEAK=-1     # dBTP

SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
need() { command -v "$1" >/dev/null || { $SUDO apt-get update -qq || true; $SUDO apt-get install -y -qq "$2" >/dev/null; }; }
need sox sox
need ffmpeg ffmpeg

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
mkdir -p "$OUT_DIR"

# loudness FILE: "INTEGRATED TRUE-PEAK" as ebur128 reads them. The clip is
# padded with silence so that its last notes fill a whole measuring block;
# silence is gated out, so the figures are the clip's own.
loudness() {
  ffmpeg -hide_banner -nostats -i "$1" -af "apad=pad_dur=0.5,ebur128=peak=true" -f null - 2>&1 \
    | awk '/Integrated loudness:/ {s=1} s && /^ *I:/ {i=$2} /True peak:/ {p=1} p && /^ *Peak:/ {t=$2} END {print i, t}'
}

# tone OUT LENGTH FREQ: a sine with a quieter octave above, a soft attack and a
# long fade, so neither edge clicks.
tone() {
  local out="$1" len="$2" f="$3"
  sox -R -n -r "$RATE" -c 1 "$WORK/a.wav" synth "$len" sine "$f" fade h 0.025 "$len" "$(awk "BEGIN{print $len*0.75}")"
  sox -R -n -r "$RATE" -c 1 "$WORK/b.wav" synth "$len" sine "$(awk "BEGIN{print $f*2}")" fade h 0.02 "$len" "$(awk "BEGIN{print $len*0.85}")" gain -14
  sox -R -m "$WORK/a.wav" "$WORK/b.wav" "$out"
}

tone "$WORK/n1.wav" 0.16 783.99   # G5
tone "$WORK/n2.wav" 0.30 587.33   # D5
sox -R -n -r "$RATE" -c 1 "$WORK/lead.wav" trim 0 0.06
sox -R "$WORK/lead.wav" "$WORK/n1.wav" "$WORK/n2.wav" "$WORK/raw.wav" lowpass 2500 reverb 18 50 40 gain -n -12 pad 0 0.08

# Gain to the target, measured on the encoded clip, twice (the encoder moves
# the figure by a few tenths).
gain=0
for pass in 1 2 3; do
  sox -R "$WORK/raw.wav" -b 16 -e signed-integer "$WORK/fx.wav" gain "$gain"
  ffmpeg -hide_banner -loglevel error -y -i "$WORK/fx.wav" -c:a libvorbis -q:a "$QUALITY" -fflags +bitexact -flags:a +bitexact -serial_offset 1 "$WORK/fx.ogg"
  read -r integrated peak < <(loudness "$WORK/fx.ogg")
  gain="$(awk -v g="$gain" -v i="$integrated" -v t="$TARGET" 'BEGIN{printf "%.2f", g + (t - i)}')"
done

if awk -v p="$peak" -v m="$MAX_PEAK" 'BEGIN{exit !(p >= m)}'; then
  echo "WrongSound: true peak $peak dBTP is not under $MAX_PEAK dBTP" >&2; exit 1
fi
if awk -v i="$integrated" -v t="$TARGET" 'BEGIN{d=i-t; exit !(d > 0.5 || d < -0.5)}'; then
  echo "WrongSound: $integrated LUFS is not within 0.5 of $TARGET" >&2; exit 1
fi
# The silence before the note must survive the encoder, or a held wrong contact stutters.
lead="$(sox "$WORK/fx.ogg" -n trim 0 0.05 stat 2>&1 | awk '/Maximum amplitude/ {print $3}')"
if awk -v a="$lead" 'BEGIN{exit !(a > 0.002)}'; then
  echo "WrongSound: its first 50 ms are not silent (peak $lead)" >&2; exit 1
fi
cp "$WORK/fx.ogg" "$OUT_DIR/WrongSound.ogg"
# The table names the bytes it measured, so a clip changed without this script shows.
sum="$(sha256sum "$OUT_DIR/WrongSound.ogg" | cut -d' ' -f1)"
printf 'clip\tintegrated_lufs\ttrue_peak_dbtp\tsha256\nAudio/Effects/WrongSound\t%s\t%s\t%s\n' "$integrated" "$peak" "$sum" > "$TABLE"
echo "WrongSound: $integrated LUFS, true peak $peak dBTP, $(soxi -D "$OUT_DIR/WrongSound.ogg") s"
