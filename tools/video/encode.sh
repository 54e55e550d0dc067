#!/usr/bin/env bash
# Encodes a video or a numbered picture sequence into one of the game's video formats, which the engine decodes itself
# and common players also play: MP4 holding Motion JPEG frames (each frame a baseline JPEG, the default), or MP4
# holding MPEG-1 video of I and P pictures (--codec mpeg1), a fraction of the size for the video lessons.
set -euo pipefail

usage() {
    cat <<'TEXT'
Usage: encode.sh INPUT OUTPUT.mp4 [options]
  INPUT             a video file, or a picture sequence such as 'frames/%04d.png' (quoted)
  --codec C         mjpeg (default) or mpeg1
  --fps N           frames a second (default 15; for mpeg1 24, or 25, 30, 50, 60); for a sequence, also the rate it is read at
  --size WxH        the box the picture is scaled to fit, keeping its shape (default 480x270, 960x540 for mpeg1)
  --quality Q       JPEG quality scale, 2 (best, largest) to 31 (default 6); mjpeg only
  --bitrate R       mean bits a second, e.g. 400k (default 400k; capped at 1.2 times that); mpeg1 only
  --gop S           seconds from one key frame to the next (default 2); mpeg1 only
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
codec=mjpeg fps="" size="" quality=6 bitrate=400k gop=2 seconds="" audio=(-an)
while [[ $# -gt 0 ]]; do
    case $1 in
        --codec) codec=$2; shift 2 ;;
        --bitrate) bitrate=$2; shift 2 ;;
        --gop) gop=$2; shift 2 ;;
        --fps) fps=$2; shift 2 ;;
        --size) size=$2; shift 2 ;;
        --quality) quality=$2; shift 2 ;;
        --seconds) seconds=$2; shift 2 ;;
        --keep-audio) audio=(-c:a aac -b:a 96k); shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "encode.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
    esac
done
case $codec in
    mjpeg) fps=${fps:-15} size=${size:-480x270} ;;
    mpeg1) fps=${fps:-24} size=${size:-960x540} ;;
    *) echo "encode.sh: --codec takes mjpeg or mpeg1" >&2; exit 2 ;;
esac
if [[ $codec == mpeg1 && ! $fps =~ ^(24|25|30|50|60)$ ]]; then
    echo "encode.sh: MPEG-1 has no rate of $fps frames a second; take 24, 25, 30, 50 or 60" >&2
    exit 2
fi
[[ $bitrate =~ ^[0-9]+[kM]?$ ]] || { echo "encode.sh: --bitrate takes bits a second, e.g. 400k" >&2; exit 2; }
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

# Fit inside the box keeping the shape, on even sizes (4:2:0 halves the colour planes).
scale="scale=w=${width}:h=${height}:force_original_aspect_ratio=decrease:force_divisible_by=2"
mkdir -p "$(dirname "$output")"
if [[ $codec == mjpeg ]]; then
    ffmpeg -hide_banner -loglevel error -y "${in_opts[@]}" -i "$input" \
        -vf "fps=${fps},${scale},format=yuvj420p" \
        -c:v mjpeg -q:v "$quality" -pix_fmt yuvj420p "${audio[@]}" \
        -movflags +faststart -f mp4 "$output"
else
    # I and P pictures only (-bf 0: the engine decodes no B pictures), a key frame every GOP seconds so a seek or a
    # loop decodes at most that much; the bit rate is a mean with a cap, so a busy clip stays inside its budget and a
    # calm one spends less. Video range (yuv420p), as MPEG-1 defines it.
    rate=${bitrate%[kM]}; unit=${bitrate#"$rate"}
    ffmpeg -hide_banner -loglevel error -y "${in_opts[@]}" -i "$input" \
        -vf "fps=${fps},${scale},format=yuv420p" \
        -c:v mpeg1video -bf 0 -g "$(awk -v g="$gop" -v f="$fps" 'BEGIN { printf "%d", g * f + 0.5 }')" \
        -b:v "$bitrate" -maxrate "$((rate * 6 / 5))$unit" -bufsize "$((rate * 12 / 5))$unit" \
        -pix_fmt yuv420p "${audio[@]}" -movflags +faststart -f mp4 "$output"
fi
echo "$output: $(stat -c %s "$output") bytes"
