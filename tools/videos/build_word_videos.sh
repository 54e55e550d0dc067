#!/usr/bin/env bash
# Rebuilds the word videos (assets/Resources/Videos/<word>.mp4) and the intro (assets/StreamingAssets/Pellaroo.mp4).
#   build_word_videos.sh                 every word of tools/content/words.tsv, and the intro
#   build_word_videos.sh cat dog         only these words
#   build_word_videos.sh --no-words      only the intro
# Other options (--fps N, --quality Q, --intro) go to render_videos.py.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
/usr/bin/python3 -c 'import PIL' 2>/dev/null || {
    echo "build_word_videos.sh: needs Debian's Pillow (sudo apt-get install -y python3-pil)" >&2; exit 1; }
"$here/../video/encode.sh" --install-ffmpeg
exec /usr/bin/python3 "$here/render_videos.py" "$@"
