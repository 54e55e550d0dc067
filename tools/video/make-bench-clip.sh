#!/usr/bin/env bash
# Makes the video benchmark's clip: 5 s of ffmpeg's testsrc2 at 480x270, 15 frames a second, through encode.sh
# (about 0.75 MB, near a real 5 s game video). Usage: make-bench-clip.sh OUT.mp4
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=${1:?usage: make-bench-clip.sh OUT.mp4}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$here/encode.sh" --install-ffmpeg
ffmpeg -hide_banner -loglevel error -f lavfi -i testsrc2=s=480x270:r=15:d=5 "$work/%04d.png"
"$here/encode.sh" "$work/%04d.png" "$out" --fps 15 --size 480x270
