#!/usr/bin/env bash
# Makes the video benchmark's clip: ffmpeg's testsrc2 through encode.sh. By default 5 s at 480x270, 15 frames a
# second, Motion JPEG (about 0.75 MB, near a real 5 s game video); with --codec mpeg1, 6 s at 960x540, 24 frames a
# second, MPEG-1 as the video lessons are made (busier than a lesson: its bit rate runs at the cap, about 380 KB).
# Usage: make-bench-clip.sh OUT.mp4 [--codec mpeg1]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=${1:?usage: make-bench-clip.sh OUT.mp4 [--codec mpeg1]}
codec=${3:-mjpeg}
[[ ${2:-} == --codec || -z ${2:-} ]] || { echo "make-bench-clip.sh: unknown option $2" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$here/encode.sh" --install-ffmpeg
if [[ $codec == mpeg1 ]]; then
    ffmpeg -hide_banner -loglevel error -f lavfi -i testsrc2=s=960x540:r=24:d=6 "$work/%04d.png"
    "$here/encode.sh" "$work/%04d.png" "$out" --codec mpeg1 --fps 24 --size 960x540
else
    ffmpeg -hide_banner -loglevel error -f lavfi -i testsrc2=s=480x270:r=15:d=5 "$work/%04d.png"
    "$here/encode.sh" "$work/%04d.png" "$out" --fps 15 --size 480x270
fi
