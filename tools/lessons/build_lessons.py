#!/usr/bin/python3
"""Renders every word's video lesson from its description (tools/content/lessons/<word>.txt) with the game's own
engine, headless, and encodes it as MPEG-1 (I and P frames) in MP4 with Debian's ffmpeg.

    build_lessons.py [--art-only] [--jobs N] [--quality Q] [WORD ...]

Steps: the art the lessons name (backdrops drawn here, pictures cut out of Noto Color Emoji) into tools/lessons/art;
the game built once; each lesson played by the Lesson scene at 1920x1080 and 24 frames a second, its frames piped
into ffmpeg and scaled to 960x540; the record tools/lessons/lessons.tsv that the content test reads; the contact sheet
tools/lessons/contact-sheet.png (start, action and end of every lesson). With no WORD every word is made.
"""
import argparse
import hashlib
import json
import os
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor, ProcessPoolExecutor

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
sys.path.insert(0, os.path.join(HERE, ".."))
sys.path.insert(0, os.path.join(ROOT, "tools", "pictures"))
from debian_python import ensure  # noqa: E402

WORDS_TSV = os.path.join(ROOT, "tools", "content", "words.tsv")
LESSONS = os.path.join(ROOT, "tools", "content", "lessons")
ART = os.path.join(HERE, "art")
RECORD = os.path.join(HERE, "lessons.tsv")
SHEET = os.path.join(HERE, "contact-sheet.png")
ASSETS = os.path.join(ROOT, "src", "Game", "assets")
VIDEOS = os.path.join(ASSETS, "Resources", "Videos")
EMOJI_FONT = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf"
LABEL_FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
PACKAGES = {"fonts-noto-color-emoji": EMOJI_FONT, "fonts-dejavu-core": LABEL_FONT, "ffmpeg": "/usr/bin/ffmpeg"}

RENDER = (1920, 1080)   # drawn at twice the size, so edges are smooth once scaled down
OUT = (960, 540)
FPS = 24
BUDGET = 400 * 1024     # bytes a lesson
PICTURE_SIDE = 360      # a cut-out's longer side in pixels


def fail(message):
    sys.exit("build_lessons: " + message)


def read_words():
    words = []
    with open(WORDS_TSV, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if line.strip() and not line.startswith("#"):
                words.append(line.split("\t")[1])
    return words


def picture_file(picture):
    """As the Lesson scene names it: the code points in hex joined by '-', without U+FE0F."""
    return "-".join("%x" % ord(c) for c in picture if ord(c) != 0xFE0F) + ".png"


def pictures_named(path):
    """(line, picture) for every picture a description names: the tokens that are not plain ASCII."""
    out = []
    with open(path, encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            for token in line.split("#")[0].split():
                if any(ord(c) > 0x7F for c in token):
                    out.append((n, token))
    return out


# ---------- art ----------

def draw_backdrop(name):
    import backdrops
    path = os.path.join(ART, "backdrops", name + ".png")
    backdrops.BACKDROPS[name]().convert("RGB").save(path, optimize=True)
    return path


def draw_prop(name):
    import backdrops
    path = os.path.join(ART, "pictures", name + ".png")
    backdrops.PROPS[name]().save(path, optimize=True)
    return path


def cut_out(picture):
    from PIL import ImageFont
    import build_pictures
    glyph = build_pictures.render_emoji(ImageFont.truetype(EMOJI_FONT, build_pictures.STRIKE), picture)
    if glyph is None:
        return None
    path = os.path.join(ART, "pictures", picture_file(picture))
    build_pictures.upscale(glyph, PICTURE_SIDE).save(path, optimize=True)
    return path


def build_art(words):
    sys.path.insert(0, HERE)
    import backdrops
    os.makedirs(os.path.join(ART, "backdrops"), exist_ok=True)
    os.makedirs(os.path.join(ART, "pictures"), exist_ok=True)
    wanted = {}
    for word in words:
        path = os.path.join(LESSONS, word + ".txt")
        for n, pic in pictures_named(path):
            wanted.setdefault(pic, f"{os.path.relpath(path, ROOT)}:{n}")
    with ProcessPoolExecutor() as pool:
        missing_backdrops = [b for b in backdrops.BACKDROPS if not os.path.exists(os.path.join(ART, "backdrops", b + ".png"))]
        list(pool.map(draw_backdrop, missing_backdrops))
        list(pool.map(draw_prop, [p for p in backdrops.PROPS if not os.path.exists(os.path.join(ART, "pictures", p + ".png"))]))
        todo = [p for p in wanted if not os.path.exists(os.path.join(ART, "pictures", picture_file(p)))]
        for pic, made in zip(todo, pool.map(cut_out, todo)):
            if made is None:
                fail(f"{wanted[pic]}: Noto Color Emoji has no picture for \"{pic}\"")
    print(f"art: {len(backdrops.BACKDROPS)} backdrops, {len(backdrops.PROPS)} props, {len(wanted)} pictures")


# ---------- rendering ----------

def build_game():
    out = os.path.join(tempfile.gettempdir(), "quillby-lessons-game")
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Game"), "-c", "Release", "-o", out, "-v", "quiet", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)
    return os.path.join(out, "Quillby.dll")


def probe(path):
    info = json.loads(subprocess.run(
        ["ffprobe", "-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries",
         "stream=codec_name,width,height,nb_read_frames,r_frame_rate:format=duration", "-of", "json", path],
        check=True, capture_output=True, text=True).stdout)
    s = info["streams"][0]
    num, den = s["r_frame_rate"].split("/")
    return {"codec": s["codec_name"], "width": s["width"], "height": s["height"], "frames": int(s["nb_read_frames"]),
            "fps": float(num) / float(den), "seconds": float(info["format"]["duration"])}


def length_of(word):
    with open(os.path.join(LESSONS, word + ".txt"), encoding="utf-8") as f:
        for line in f:
            parts = line.split("#")[0].split()
            if len(parts) == 2 and parts[0] == "length":
                return float(parts[1])
    fail(f"{word}.txt has no length")


def render(game, word, quality):
    """Plays the lesson headless into ffmpeg; returns (word, problem or None)."""
    frames = round(length_of(word) * FPS)
    target = os.path.join(VIDEOS, word + ".mp4")
    with tempfile.TemporaryDirectory(prefix="lesson-") as tmp:
        fifo = os.path.join(tmp, "frames")
        os.mkfifo(fifo)
        part = os.path.join(tmp, word + ".mp4")
        w, h = RENDER
        encoder = subprocess.Popen(
            ["ffmpeg", "-y", "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", f"{w}x{h}", "-r", str(FPS),
             "-i", fifo, "-vf", f"trim=end_frame={frames},scale={OUT[0]}:{OUT[1]}:flags=lanczos,format=yuv420p",
             "-c:v", "mpeg1video", "-bf", "0", "-g", "48", "-q:v", str(quality), "-f", "mp4", part],
            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
        player = subprocess.run(
            ["dotnet", game, "--headless", "--fps", str(FPS), "--screen", f"{w}x{h}", "--frames-out", fifo,
             "--scene", "Lesson", "--set", f"lesson.word={word}", "--set", "lesson.exit=true",
             "--set", f"lesson.dir={LESSONS}", "--set", f"lesson.art={ART}",
             "--data-dir", os.path.join(tmp, "data"), "--assets-dir", ASSETS],
            capture_output=True, text=True)
        _, err = encoder.communicate()
        if player.returncode != 0:
            lines = [l for l in player.stdout.splitlines() if "error" in l.lower()] or player.stdout.splitlines()[-3:]
            return word, "\n".join(lines) or f"the game exited {player.returncode}"
        if encoder.returncode != 0:
            return word, "ffmpeg: " + err.strip()
        if os.path.getsize(part) > BUDGET:
            return word, f"too large: {os.path.getsize(part)} bytes at quality {quality}"
        os.replace(part, target)
    return word, None


def render_within_budget(game, word, quality):
    """A lesson with much motion (rain, bubbles) is encoded coarser until it fits the budget."""
    while True:
        word, problem = render(game, word, quality)
        if not (problem and problem.startswith("too large")) or quality >= 31:
            return word, problem
        quality = min(31, quality + 3)


# ---------- record and contact sheet ----------

def sha(path):
    with open(path, "rb") as f:
        return hashlib.sha256(f.read()).hexdigest()


def write_record(words):
    rows = {}
    if os.path.exists(RECORD):
        with open(RECORD, encoding="utf-8") as f:
            for line in f:
                if line.strip() and not line.startswith("#"):
                    rows[line.split("\t")[0]] = line.rstrip("\n")
    for word in words:
        path = os.path.join(VIDEOS, word + ".mp4")
        p = probe(path)
        rows[word] = "\t".join([
            word, f"Resources/Videos/{word}.mp4", str(os.path.getsize(path)), f"{p['width']}x{p['height']}",
            str(p["frames"]), f"{p['frames'] / p['fps']:.3f}", f"{p['fps']:g}", p["codec"],
            sha(os.path.join(LESSONS, word + ".txt")), sha(path)])
    order = read_words()
    with open(RECORD, "w", encoding="utf-8") as f:
        f.write("# word\tfile\tbytes\tsize\tframes\tseconds\tfps\tcodec\tdescription sha256\tvideo sha256"
                "  (written by build_lessons.py)\n")
        for word in sorted(rows, key=lambda w: order.index(w) if w in order else len(order)):
            f.write(rows[word] + "\n")


def stills(word, tmp):
    """Three frames of the lesson: start, action and end."""
    from PIL import Image
    path = os.path.join(VIDEOS, word + ".mp4")
    frames = probe(path)["frames"]
    out = []
    for k, n in enumerate((int(FPS * 0.5), frames // 2, frames - 2)):
        png = os.path.join(tmp, f"{word}-{k}.png")
        subprocess.run(["ffmpeg", "-y", "-v", "error", "-i", path, "-vf", f"select=eq(n\\,{n}),scale=256:144",
                        "-frames:v", "1", png], check=True)
        out.append(Image.open(png).convert("RGB"))
    return out


def contact_sheet(words):
    from PIL import Image, ImageDraw, ImageFont
    font = ImageFont.truetype(LABEL_FONT, 20)
    per_row, tw, th, gap, label = 3, 256, 144, 6, 28
    group = 3 * tw + 2 * gap
    rows = (len(words) + per_row - 1) // per_row
    sheet = Image.new("RGB", (per_row * group + (per_row + 1) * 24, rows * (th + label + 18) + 18), (250, 247, 240))
    d = ImageDraw.Draw(sheet)
    with tempfile.TemporaryDirectory() as tmp, ThreadPoolExecutor() as pool:
        for i, (word, images) in enumerate(zip(words, pool.map(lambda w: stills(w, tmp), words))):
            x = 24 + (i % per_row) * (group + 24)
            y = 18 + (i // per_row) * (th + label + 18)
            d.text((x, y), word, font=font, fill=(60, 48, 80))
            for k, im in enumerate(images):
                sheet.paste(im, (x + k * (tw + gap), y + label))
    sheet.save(SHEET, optimize=True)
    print(f"contact sheet: {os.path.relpath(SHEET, ROOT)}")


def main():
    ensure(__file__, PACKAGES)
    parser = argparse.ArgumentParser()
    parser.add_argument("words", nargs="*")
    parser.add_argument("--art-only", action="store_true")
    parser.add_argument("--jobs", type=int, default=max(1, (os.cpu_count() or 2) // 2))
    parser.add_argument("--quality", type=int, default=5, help="ffmpeg's -q:v for MPEG-1, 2 (best) to 31")
    args = parser.parse_args()

    all_words = read_words()
    words = args.words or all_words
    unknown = [w for w in words if w not in all_words]
    if unknown:
        fail("not words of words.tsv: " + ", ".join(unknown))
    missing = [w for w in words if not os.path.exists(os.path.join(LESSONS, w + ".txt"))]
    if missing:
        fail("no lesson for: " + ", ".join(missing) + f" (write {os.path.relpath(LESSONS, ROOT)}/<word>.txt)")
    build_art(words)
    if args.art_only:
        return
    game = build_game()
    problems = []
    with ThreadPoolExecutor(args.jobs) as pool:
        for word, problem in pool.map(lambda w: render_within_budget(game, w, args.quality), words):
            if problem:
                problems.append(f"{word}: {problem}")
            else:
                print(f"{word}: {os.path.getsize(os.path.join(VIDEOS, word + '.mp4')) // 1024} KB")
    if problems:
        fail("\n".join(problems))
    write_record(words)
    done = [w for w in all_words if os.path.exists(os.path.join(LESSONS, w + ".txt"))]
    contact_sheet(done)


if __name__ == "__main__":
    main()
