#!/usr/bin/python3
"""Draws the intro title card frame by frame with Pillow and encodes it as MPEG-1 in MP4 (I and P frames), the
game's video format. The words' videos are lessons, made by tools/lessons/build_lessons.py.

    render_videos.py

Needs Debian's python3-pil and ffmpeg.
"""
import argparse
import math
import os
import random
import subprocess
import sys
import tempfile
from concurrent.futures import ProcessPoolExecutor

from PIL import Image, ImageDraw, ImageFilter, ImageFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ASSETS = os.path.join(ROOT, "src", "Game", "assets")
PICTURES = os.path.join(ASSETS, "Resources", "Pictures")
FONT = os.path.join(ASSETS, "Fonts", "Andika-Bold.ttf")
INTRO_OUT = os.path.join(ASSETS, "StreamingAssets", "Pellaroo.mp4")

SS = 2                      # frames are drawn at twice the size and scaled down, for smooth edges
INK = (40, 30, 60)          # the same dark plum the picture cards use for their shadow
WORD_SECONDS = 5.0
INTRO_SECONDS = 4.0


# ---------- small helpers ----------

def clamp(x, lo=0.0, hi=1.0):
    return lo if x < lo else hi if x > hi else x


def ease_out_back(t, s=1.9):
    t = clamp(t) - 1
    return 1 + (s + 1) * t ** 3 + s * t ** 2


def mix(a, b, t):
    return tuple(int(round(x + (y - x) * t)) for x, y in zip(a, b))


def paste_centered(frame, im, cx, cy):
    frame.alpha_composite(im, (int(round(cx - im.width / 2)), int(round(cy - im.height / 2))))


def text_layer(text, size, fill, outline):
    """The text with a soft light outline so it stays readable on any card colour, and the height of its
    baseline in the layer (so words with and without descenders sit on the same line)."""
    font = ImageFont.truetype(FONT, size)
    l, t, r, b = font.getbbox(text, stroke_width=outline, anchor="ls")
    pad = outline * 2 + 4
    im = Image.new("RGBA", (r - l + 2 * pad, b - t + 2 * pad), (0, 0, 0, 0))
    d = ImageDraw.Draw(im)
    d.text((pad - l, pad - t), text, font=font, fill=fill, stroke_width=outline,
           stroke_fill=(255, 255, 255, 235), anchor="ls")
    return im, pad - t


def paste_on_baseline(frame, layer, baseline, scale, alpha, cx, y):
    """Pastes the text layer scaled about the middle of its baseline, the baseline at height y."""
    im = scaled(layer, scale, alpha)
    frame.alpha_composite(im, (int(round(cx - im.width / 2)), int(round(y - baseline * scale))))


def scaled(im, factor, alpha=1.0, angle=0.0):
    w, h = max(1, int(im.width * factor)), max(1, int(im.height * factor))
    out = im.resize((w, h), Image.LANCZOS)
    if angle:
        out = out.rotate(angle, resample=Image.BICUBIC, expand=True)
    if alpha < 1:
        a = out.getchannel("A").point(lambda v: int(v * alpha))
        out.putalpha(a)
    return out


# ---------- a word's video ----------

# ---------- the intro title card ----------

# The intro is drawn at the size it is shown (1.5 times at most on a 2400x1080 phone), not at the words' size.
# Its border is one flat colour: the splash scene clears to the same colour, so on a screen of another shape the
# bars beside or above the picture are part of it.
INTRO_W, INTRO_H = 1280, 720
INTRO_FPS = 24
INTRO_EDGE = (255, 224, 188)
U = INTRO_W / 480 * SS      # design units (the old 480-wide card) to drawing pixels


def intro_backdrop():
    """The flat edge colour with a few soft light glows in the middle that fade out well before the border."""
    size = (INTRO_W * SS, INTRO_H * SS)
    bg = Image.new("RGB", size, INTRO_EDGE)
    rng = random.Random("intro")
    glow = Image.new("L", size, 0)
    g = ImageDraw.Draw(glow)
    for _ in range(7):
        r = rng.randint(40, 80) * U
        x, y = rng.randint(110, 370) * U, rng.randint(70, 200) * U
        g.ellipse([x - r, y - r, x + r, y + r], fill=rng.randint(60, 100))
    glow = glow.filter(ImageFilter.GaussianBlur(24 * U))
    # nothing of the glow reaches the outer band, so every border pixel is the edge colour
    keep = Image.new("L", size, 0)
    ImageDraw.Draw(keep).rectangle([40 * U, 36 * U, size[0] - 40 * U, size[1] - 36 * U], fill=255)
    keep = keep.filter(ImageFilter.GaussianBlur(12 * U))
    ImageDraw.Draw(keep).rectangle([0, 0, size[0] - 1, size[1] - 1], outline=0, width=int(10 * U))
    glow = Image.composite(glow, Image.new("L", size, 0), keep)
    bg.paste(Image.new("RGB", size, (255, 250, 238)), (0, 0), glow)
    return bg


def intro_frame(args):
    """One frame of the intro, drawn at twice its size and scaled down; written as a numbered PNG."""
    i, tmp = args
    bg, icons, (title, baseline) = _intro_parts()
    # spots around the title (design units): left and right columns, clear of the word in the middle and of the border
    spots = [(62, 58), (418, 58), (78, 210), (190, 220), (290, 220), (402, 210)]
    t = i / INTRO_FPS
    frame = bg.copy()
    for j, (icon, (x, y)) in enumerate(zip(icons, spots)):
        k = (t - 0.15 - 0.12 * j) / 0.5
        if k <= 0:
            continue
        s = 0.3 + 0.7 * ease_out_back(k)
        fy = y + 5 * math.sin(2 * math.pi * (t / 2.0 + j / 6))
        fx = x + 3 * math.cos(2 * math.pi * (t / 2.6 + j / 5))
        ang = 6 * math.sin(2 * math.pi * (t / 2.4 + j / 4))
        paste_centered(frame, scaled(icon, s, clamp(k * 2), ang), fx * U, fy * U)
    k = (t - 0.3) / 1.1
    if k > 0:
        s = (0.25 + 0.75 * ease_out_back(k, 1.4)) * (1 + 0.02 * math.sin(2 * math.pi * t / 1.5))
        paste_on_baseline(frame, title, baseline, s, clamp(k * 3), INTRO_W * SS / 2, 148 * U)
    frame.convert("RGB").resize((INTRO_W, INTRO_H), Image.LANCZOS).save(
        os.path.join(tmp, f"{i + 1:04d}.png"), compress_level=1)


_parts = None


def _intro_parts():
    """The backdrop, the category pictures and the title, made once per process."""
    global _parts
    if _parts is None:
        cats = sorted(f[:-4] for f in os.listdir(os.path.join(PICTURES, "Categories")) if f.endswith(".png"))
        icons = [Image.open(os.path.join(PICTURES, "Categories", c + ".png")).convert("RGBA")
                 .resize((int(72 * U), int(72 * U)), Image.LANCZOS) for c in cats]
        _parts = (intro_backdrop().convert("RGBA"), icons,
                  text_layer("Quillby", int(86 * U), (120, 60, 150, 255), int(4 * U)))
    return _parts


def encode_mpeg1(frames_dir, out, fps):
    """MPEG-1 in MP4, I and P frames only (no B frames), a key frame every two seconds."""
    subprocess.run(["ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-framerate", str(fps),
                    "-i", os.path.join(frames_dir, "%04d.png"), "-c:v", "mpeg1video", "-bf", "0", "-g", str(2 * fps),
                    "-q:v", "3", "-pix_fmt", "yuv420p", "-an", "-movflags", "+faststart", "-f", "mp4", out],
                   check=True)
    return os.path.getsize(out)


def intro_video():
    """The intro at its own size and rate, as MPEG-1 in MP4."""
    n = int(round(INTRO_SECONDS * INTRO_FPS))
    with tempfile.TemporaryDirectory() as tmp:
        with ProcessPoolExecutor(max_workers=os.cpu_count()) as pool:
            list(pool.map(intro_frame, [(i, tmp) for i in range(n)]))
        return encode_mpeg1(tmp, INTRO_OUT, INTRO_FPS)


def main():
    argparse.ArgumentParser(description=__doc__.splitlines()[0]).parse_args()
    os.makedirs(os.path.dirname(INTRO_OUT), exist_ok=True)
    print(f"intro: {intro_video() / 1e6:.2f} MB")


if __name__ == "__main__":
    main()
