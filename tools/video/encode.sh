#!/usr/bin/env bash
# Encodes a video or a numbered picture sequence into the game's video format: MP4 holding Motion JPEG frames
# (each frame a baseline JPEG), which the engine decodes itself and common players also play.
set -euo pipefail

usage() {
    cat <<'TEXT'
Usage: encode.sh INPUT OUTPUT.mp4 [options]
  INPUT             a video file, or a picture sequence such as 'frames/%04d.png' (quoted)
  --fps N           frames a second (default 15); for a sequence, also the rate it is read at
  --size WxH        the box the picture is scaled to fit, keeping its shape (default 480x270)
  --quality Q       JPEG quality scale, 2 (best, largest) to 31 (default 6)
  --seconds S       keep only the first S seconds
  --keep-audio      keep the sound track (the game ignores it; by default there is none)
encode.sh --install-ffmpeg   installs Debian's ffmpeg when it is missing (as root)
TEXT
}

ensure_ffmpeg() {
    command -v ffmpeg >/dev/null && return
    if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null; then
        echo "encode.sh: installing Debian's ffmpeg" >&2
        apt-get install -y ffmpeg >/dev/null || { apt-get update >/dev/null && apt-get install -y ffmpeg >/dev/null; }
    else
        echo "encode.sh: needs ffmpeg (on Debian: sudo apt-get install -y ffmpeg)" >&2
        exit 1
    fi
}

if [[ ${1:-} == --install-ffmpeg ]]; then ensure_ffmpeg; exit 0; fi
[[ $# -ge 2 ]] || { usage >&2; exit 2; }
input=$1 output=$2
shift 2
fps=15 size=480x270 quality=6 seconds="" audio=(-an)
while [[ $# -gt 0 ]]; do
    case $1 in
        --fps) fps=$2; shift 2 ;;
        --size) size=$2; shift 2 ;;
        --quality) quality=$2; shift 2 ;;
        --seconds) seconds=$2; shift 2 ;;
        --keep-audio) audio=(-c:a aac -b:a 96k); shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "encode.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
    esac
done
[[ $size =~ ^([0-9]+)x([0-9]+)$ ]] || { echo "encode.sh: --size takes WxH, e.g. 480x270" >&2; exit 2; }
width=${BASH_REMATCH[1]} height=${BASH_REMATCH[2]}
ensure_ffmpeg

in_opts=()
if [[ $input == *%* ]]; then
    in_opts=(-framerate "$fps")    # a sequence: one picture per frame at the chosen rate
elif [[ ! -e $input ]]; then
    echo "encode.sh: $input does not exist" >&2
    exit 1
fi
[[ -n $seconds ]] && in_opts+=(-t "$seconds")

# Fit inside the box keeping the shape, on even sizes (4:2:0 JPEG halves the colour planes).
scale="scale=w=${width}:h=${height}:force_original_aspect_ratio=decrease:force_divisible_by=2"
mkdir -p "$(dirname "$output")"
ffmpeg -hide_banner -loglevel error -y "${in_opts[@]}" -i "$input" \
    -vf "fps=${fps},${scale},format=yuvj420p" \
    -c:v mjpeg -q:v "$quality" -pix_fmt yuvj420p "${audio[@]}" \
    -movflags +faststart -f mp4 "$output"
echo "$output: $(stat -c %s "$output") bytes"
