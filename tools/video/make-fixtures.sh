#!/usr/bin/env bash
# Remakes the engine's video test fixtures (tests/Engine.Tests/Video/Fixtures) from ffmpeg's generated sources.
# The clip's frame N is one flat colour, red 10+8N, green 250-8N, blue 128, with a white band over the top quarter
# and a black one down the left eighth, so a test can tell frames apart, and up from down and left from right, by pixel.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=${1:-$here/../../tests/Engine.Tests/Video/Fixtures}
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$here/encode.sh" --install-ffmpeg

colours="if(lt(Y,H/4),255,if(lt(X,W/8),0,10+8*N))"
green="if(lt(Y,H/4),255,if(lt(X,W/8),0,250-8*N))"
blue="if(lt(Y,H/4),255,if(lt(X,W/8),0,128))"
mkdir -p "$work/frames"
ffmpeg -hide_banner -loglevel error -f lavfi -i "color=c=black:s=160x90:r=15:d=2,format=rgb24,geq=r='$colours':g='$green':b='$blue'" \
    "$work/frames/%04d.png"

# 30 frames, 2 s at 15 frames a second, made the way every game video is.
"$here/encode.sh" "$work/frames/%04d.png" "$out/frames.mp4" --fps 15 --size 160x90

# The same frames with the movie box after the pictures, as ffmpeg writes without faststart.
ffmpeg -hide_banner -loglevel error -y -framerate 15 -i "$work/frames/%04d.png" -vf format=yuvj420p \
    -c:v mjpeg -q:v 6 -pix_fmt yuvj420p -an -f mp4 "$out/frames-index-last.mp4"

# The same 30 frames as MPEG-1 (at 24 a second, which MPEG-1 has and 15 it has not), a key frame every 12: the
# player's pictures after a seek, a loop and a replay.
"$here/encode.sh" "$work/frames/%04d.png" "$out/frames-mpeg1.mp4" --codec mpeg1 --fps 24 --size 160x90 --gop 0.5 --bitrate 600k

# Cut off two thirds of the way through the pictures: an interrupted copy.
size=$(stat -c %s "$out/frames.mp4")
head -c $((size * 2 / 3)) "$out/frames.mp4" > "$out/frames-cut.mp4"

# A well-formed file the player does not decode.
ffmpeg -hide_banner -loglevel error -y -f lavfi -i testsrc=s=160x90:r=15:d=1 -c:v libx264 -pix_fmt yuv420p -an \
    -movflags +faststart -f mp4 "$out/h264.mp4"

# Still pictures in each layout of colour planes, for the JPEG decoder against another decoder: ffmpeg's own,
# and libjpeg's cjpeg (Debian's libjpeg-turbo-progs) for grey, restart markers, one scan per plane, odd sizes and
# progressive coding.
rm -f "$out"/still-*.jpg
for fmt in 420 422 444; do
    ffmpeg -hide_banner -loglevel error -y -f lavfi -i testsrc=s=100x60:r=1:d=1 -frames:v 1 -c:v mjpeg -q:v 4 \
        -pix_fmt "yuvj${fmt}p" "$out/still-$fmt.jpg"
done
if command -v cjpeg >/dev/null; then
    ffmpeg -hide_banner -loglevel error -y -f lavfi -i testsrc=s=101x61:r=1:d=1 -frames:v 1 "$work/odd.ppm"
    printf '0;\n1;\n2;\n' > "$work/planes.scans"
    cjpeg -quality 85 -grayscale "$work/odd.ppm" > "$out/still-grey.jpg"
    cjpeg -quality 85 -sample 2x2 -restart 3B "$work/odd.ppm" > "$out/still-restart.jpg"
    cjpeg -quality 85 -sample 2x1 -scans "$work/planes.scans" "$work/odd.ppm" > "$out/still-planes.jpg"
    cjpeg -quality 85 -progressive "$work/odd.ppm" > "$out/still-progressive.jpg"
else
    echo "make-fixtures.sh: no cjpeg (apt-get install -y libjpeg-turbo-progs): the grey, restart, planes and progressive stills are not remade" >&2
fi
# MPEG-1 clips (I and P pictures), each with ffmpeg's own decoding of it as raw 4:2:0 planes, gzipped, for the
# decoder's test. "motion": a picture moving over a still background at an odd speed (motion vectors at half pixels,
# still macroblocks skipped, new edges coded intra inside P pictures), under rate control that changes the quantiser
# from macroblock to macroblock; 88x52, not a multiple of 16; two groups of pictures. "scroll": the whole picture
# sliding fast (vectors past 16 pixels, so a forward code above 1), its own intra matrix, four groups of pictures.
mpeg1() { ffmpeg -hide_banner -loglevel error -y -filter_complex "$2" -c:v mpeg1video -bf 0 "${@:3}" -f mp4 "$out/mpeg1-$1.mp4"
          ffmpeg -hide_banner -loglevel error -y -i "$out/mpeg1-$1.mp4" -f rawvideo -pix_fmt yuv420p - | gzip -9 -n > "$out/mpeg1-$1.yuv.gz"; }
mpeg1 motion "color=c=0x3080c0:s=88x52:r=24:d=1[bg];testsrc=s=36x28:r=24:d=1[fg];[bg][fg]overlay=x='4+t*40':y='3+t*14'" \
    -g 12 -b:v 150k -scplx_mask 0.5
mpeg1 scroll "testsrc=s=56x40:r=24:d=0.5,scroll=h=0.3:v=0.1" -g 6 -q:v 5 \
    -intra_matrix "8,12,14,16,18,20,22,24,12,14,16,18,20,22,24,26,14,16,18,20,22,24,26,28,16,18,20,22,24,26,28,30,18,20,22,24,26,28,30,32,20,22,24,26,28,30,32,34,22,24,26,28,30,32,34,36,24,26,28,30,32,34,36,38"
# B pictures, which the player refuses.
ffmpeg -hide_banner -loglevel error -y -f lavfi -i testsrc=s=32x32:r=24:d=0.25 -c:v mpeg1video -bf 2 -g 6 -q:v 8 -f mp4 "$out/mpeg1-bframes.mp4"

ls -l "$out"
