#!/usr/bin/python3
"""Draws the word videos and the intro title card frame by frame with Pillow, then encodes each frame sequence
with tools/video/encode.sh into the game's format (MP4 holding Motion JPEG, 480x270).

    render_videos.py [--intro] [--no-words] [--fps N] [--quality Q] [WORD ...]

With no WORD every word of tools/content/words.tsv is made. Needs Debian's python3-pil and ffmpeg.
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
WORDS_TSV = os.path.join(ROOT, "tools", "content", "words.tsv")
ENCODE = os.path.join(ROOT, "tools", "video", "encode.sh")
WORD_OUT = os.path.join(ASSETS, "Resources", "Videos")
INTRO_OUT = os.path.join(ASSETS, "StreamingAssets", "Pellaroo.mp4")

W, H = 480, 270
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


def ease_out_cubic(t):
    return 1 - (1 - clamp(t)) ** 3


def bounce_drop(t):
    """0 -> 1 with two small bounces at the end (the classic ease-out-bounce)."""
    t = clamp(t)
    n, d = 7.5625, 2.75
    if t < 1 / d:
        return n * t * t
    if t < 2 / d:
        t -= 1.5 / d
        return n * t * t + 0.75
    if t < 2.5 / d:
        t -= 2.25 / d
        return n * t * t + 0.9375
    t -= 2.625 / d
    return n * t * t + 0.984375


def mix(a, b, t):
    return tuple(int(round(x + (y - x) * t)) for x, y in zip(a, b))


def read_words():
    words = []
    with open(WORDS_TSV, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if not line.strip() or line.startswith("#"):
                continue
            category, word = line.split("\t")[:2]
            words.append((category, word))
    return words


def card_colour(picture):
    """The card's own colour, taken from a strip just inside its top edge (the emoji never reaches it)."""
    px = picture.convert("RGB")
    samples = [px.getpixel((x, 34)) for x in range(200, 313, 8)]
    return tuple(sorted(c[i] for c in samples)[len(samples) // 2] for i in range(3))


def background(colour, seed):
    """A soft vertical wash in the card colour with a few blurred light circles."""
    top, bottom = mix(colour, (255, 255, 255), 0.3), mix(colour, (150, 110, 120), 0.12)
    bg = Image.new("RGB", (W * SS, H * SS))
    d = ImageDraw.Draw(bg)
    for y in range(H * SS):
        d.line([(0, y), (W * SS, y)], fill=mix(top, bottom, y / (H * SS - 1)))
    rng = random.Random(seed)
    glow = Image.new("L", bg.size, 0)
    g = ImageDraw.Draw(glow)
    for _ in range(7):
        r = rng.randint(30, 80) * SS
        x, y = rng.randint(0, W * SS), rng.randint(0, H * SS)
        g.ellipse([x - r, y - r, x + r, y + r], fill=rng.randint(50, 90))
    glow = glow.filter(ImageFilter.GaussianBlur(18 * SS))
    bg.paste(Image.new("RGB", bg.size, (255, 255, 255)), (0, 0), glow)
    return bg


def sparkle(size, alpha, colour=(245, 170, 30)):
    """A four-pointed star of the given size (pixels, at draw scale)."""
    s = max(4, int(size))
    im = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    c, r, w = s / 2, s / 2, s / 9
    pts = []
    for i in range(8):
        a = math.pi / 4 * i - math.pi / 2
        rad = r if i % 2 == 0 else w
        pts.append((c + rad * math.cos(a), c + rad * math.sin(a)))
    ImageDraw.Draw(im).polygon(pts, fill=colour + (int(255 * alpha),))
    core = s / 5  # a white middle makes it glint
    ImageDraw.Draw(im).ellipse([c - core / 2, c - core / 2, c + core / 2, c + core / 2],
                               fill=(255, 255, 255, int(255 * alpha)))
    return im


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


def encode(frames_dir, out, fps, quality, size=f"{W}x{H}"):
    subprocess.run([ENCODE, os.path.join(frames_dir, "%04d.png"), out, "--fps", str(fps),
                    "--quality", str(quality), "--size", size], check=True, stdout=subprocess.DEVNULL)
    return os.path.getsize(out)


# ---------- a word's video ----------

def word_video(category, word, fps, quality):
    picture = Image.open(os.path.join(PICTURES, "Words", word + ".png")).convert("RGBA")
    colour = card_colour(picture)
    bg = background(colour, word).convert("RGBA")
    pic = picture.resize((164 * SS, 164 * SS), Image.LANCZOS)
    label, baseline = text_layer(word, 58 * SS, INK + (255,), 3 * SS)
    rng = random.Random("sparkles:" + word)
    stars = [(rng.uniform(0.12, 0.88), rng.uniform(0.08, 0.62), rng.uniform(14, 22), rng.uniform(0, 1))
             for _ in range(6)]
    stars = [s for s in stars if abs(s[0] - 0.5) > 0.2]  # keep them beside the picture, not on it

    n = int(round(WORD_SECONDS * fps))
    cx, rest_y = W * SS / 2, 92 * SS
    with tempfile.TemporaryDirectory() as tmp:
        for i in range(n):
            t = i / fps
            frame = bg.copy()
            # sparkles twinkle in once the picture has landed
            for sx, sy, size, phase in stars:
                tw = 0.5 + 0.5 * math.sin(2 * math.pi * (t * 0.8 + phase))
                a = clamp((t - 0.8) / 0.5) * (0.35 + 0.6 * tw)
                if a > 0.02:
                    paste_centered(frame, sparkle(size * SS * (0.7 + 0.4 * tw), a), sx * W * SS, sy * H * SS)
            # the picture drops in with a bounce, then breathes and sways gently
            drop = bounce_drop(t / 0.9)
            y = rest_y - (1 - drop) * 190 * SS
            settle = clamp((t - 0.9) / 0.4)
            breathe = 1 + 0.035 * math.sin(2 * math.pi * (t - 0.9) / 1.6) * settle
            sway = 4.0 * math.sin(2 * math.pi * (t - 0.9) / 2.2) * settle
            squash = 1.0
            if 0.33 < t < 0.5:  # a little squash on the first landing
                squash = 1 - 0.08 * math.sin(math.pi * (t - 0.33) / 0.17)
            p = pic.resize((int(pic.width * breathe / squash ** 0.5), int(pic.height * breathe * squash)),
                           Image.BICUBIC)
            if sway:
                p = p.rotate(sway, resample=Image.BICUBIC, expand=True)
            paste_centered(frame, p, cx, y + (pic.height - p.height) / 2 * (1 - settle))
            # the word pops in after a second
            k = (t - 1.0) / 0.45
            if k > 0:
                s = 0.4 + 0.6 * ease_out_back(k)
                paste_on_baseline(frame, label, baseline, s, clamp(k * 2.5), cx, 236 * SS)
            frame.convert("RGB").resize((W, H), Image.LANCZOS).save(
                os.path.join(tmp, f"{i + 1:04d}.png"), compress_level=1)
        out = os.path.join(WORD_OUT, word + ".mp4")
        return word, encode(tmp, out, fps, quality)


# ---------- the intro title card ----------

# The intro is drawn at the size it is shown (1.5 times at most on a 2400x1080 phone), not at the words' size.
# Its border is one flat colour: the splash scene clears to the same colour, so on a screen of another shape the
# bars beside or above the picture are part of it.
INTRO_W, INTRO_H = 1280, 720
INTRO_FPS = 24
INTRO_EDGE = (255, 224, 188)
INTRO_MPEG1_OUT = os.path.join(ASSETS, "StreamingAssets", "Pellaroo.mpeg1.mp4")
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


def intro_video(fps, quality):
    """The intro at its own size and rate (the words' --fps does not apply): Motion JPEG for today's player and
    the same frames as MPEG-1 beside it."""
    n = int(round(INTRO_SECONDS * INTRO_FPS))
    with tempfile.TemporaryDirectory() as tmp:
        with ProcessPoolExecutor(max_workers=os.cpu_count()) as pool:
            list(pool.map(intro_frame, [(i, tmp) for i in range(n)]))
        size = encode(tmp, INTRO_OUT, INTRO_FPS, quality, f"{INTRO_W}x{INTRO_H}")
        size += encode_mpeg1(tmp, INTRO_MPEG1_OUT, INTRO_FPS)
        return "intro", size


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("words", nargs="*", help="words to make (default: all)")
    ap.add_argument("--intro", action="store_true", help="also make the intro (always made when no word is named)")
    ap.add_argument("--no-words", action="store_true", help="make only the intro")
    ap.add_argument("--fps", type=int, default=15)
    ap.add_argument("--quality", type=int, default=8)
    args = ap.parse_args()

    table = read_words()
    known = {w: c for c, w in table}
    unknown = [w for w in args.words if w not in known]
    if unknown:
        sys.exit("not in words.tsv: " + ", ".join(unknown))
    todo = [] if args.no_words else [(known[w], w) for w in args.words] if args.words else table
    os.makedirs(WORD_OUT, exist_ok=True)
    os.makedirs(os.path.dirname(INTRO_OUT), exist_ok=True)
    total = 0
    with ProcessPoolExecutor(max_workers=os.cpu_count()) as pool:
        jobs = [pool.submit(word_video, c, w, args.fps, args.quality) for c, w in todo]
        for job in jobs:
            name, size = job.result()
            total += size
            print(f"{name}: {size / 1e6:.2f} MB")
    if args.intro or args.no_words or not args.words:
        # on its own: it spreads its frames over the processes itself
        name, size = intro_video(args.fps, args.quality)
        total += size
        jobs.append(None)
        print(f"{name}: {size / 1e6:.2f} MB")
    print(f"{len(jobs)} videos, {total / 1e6:.1f} MB")


if __name__ == "__main__":
    main()
