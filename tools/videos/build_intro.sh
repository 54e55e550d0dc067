#!/usr/bin/env bash
# Rebuilds the intro (assets/StreamingAssets/Pellaroo.mp4). The words' videos are lessons: tools/lessons/build_lessons.py.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
/usr/bin/python3 -c 'import PIL' 2>/dev/null || {
    echo "build_intro.sh: needs Debian's Pillow (sudo apt-get install -y python3-pil)" >&2; exit 1; }
"$here/../video/encode.sh" --install-ffmpeg
exec /usr/bin/python3 "$here/render_videos.py" "$@"
