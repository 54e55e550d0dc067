#!/usr/bin/python3
"""Renders a 512x512 picture card for every word and every category of tools/content/words.tsv.

Each card is an emoji from Noto Color Emoji (chosen in tools/pictures/choices.tsv), large and centred
on a soft rounded card in its category's pastel colour, with a subtle shadow; outside the card is
transparent. Also draws tools/pictures/contact-sheet.png (for people to look at, not shipped).

Run:  /usr/bin/python3 tools/pictures/build_pictures.py     (installs its Debian packages when missing)
"""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
WORDS_TSV = os.path.join(ROOT, "tools", "content", "words.tsv")
CHOICES_TSV = os.path.join(HERE, "choices.tsv")
OUT = os.path.join(ROOT, "src", "Game", "assets", "Resources", "Pictures")
SHEET = os.path.join(HERE, "contact-sheet.png")

EMOJI_FONT = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf"
LABEL_FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
sys.path.insert(0, os.path.join(HERE, ".."))
from debian_python import ensure  # noqa: E402

PACKAGES = { "fonts-noto-color-emoji": EMOJI_FONT, "fonts-dejavu-core": LABEL_FONT}

SIZE = 512          # picture side
MARGIN = 22         # transparent border around the card, room for the shadow
RADIUS = 84         # card corner radius
EMOJI_SIDE = 336    # the emoji's longer side on the card
STRIKE = 109        # the one size Noto Color Emoji's bitmaps are drawn at
SUPER = 4           # the card is drawn this many times larger, then reduced, for smooth edges
BUDGET = 15 * 1024 * 1024


def read_tsv(path):
    with open(path, encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            line = line.rstrip("\n").rstrip("\r")
            if line.strip() and not line.startswith("#"):
                yield n, line.split("\t")


def read_words():
    """[(category, [words in file order])] in file order."""
    order = {}
    for n, cols in read_tsv(WORDS_TSV):
        if len(cols) < 2 or not cols[0] or not cols[1]:
            sys.exit(f"words.tsv:{n}: expected category<TAB>word<TAB>sentence")
        order.setdefault(cols[0], [])
        if cols[1] not in order[cols[0]]:
            order[cols[0]].append(cols[1])
    return list(order.items())


def read_choices():
    emoji = {"category": {}, "word": {}, "app": {}}
    colour = {}
    for n, cols in read_tsv(CHOICES_TSV):
        if len(cols) < 3 or cols[0] not in emoji or not cols[1] or not cols[2]:
            sys.exit(f"choices.tsv:{n}: expected category|word|app<TAB>name<TAB>emoji")
        if cols[1] in emoji[cols[0]]:
            sys.exit(f"choices.tsv:{n}: {cols[0]} {cols[1]} is chosen twice")
        emoji[cols[0]][cols[1]] = cols[2]
        if cols[0] in ("category", "app") and len(cols) > 3 and cols[3]:
            colour[cols[1]] = cols[3]
    return emoji, colour


def pastel(name):
    """A stable pastel for a category that choices.tsv gives no colour."""
    import colorsys
    h = sum(ord(c) * 31 ** i for i, c in enumerate(name)) % 360 / 360
    r, g, b = colorsys.hls_to_rgb(h, 0.86, 0.8)
    return "#%02X%02X%02X" % (round(r * 255), round(g * 255), round(b * 255))


def render_emoji(font, text):
    """The emoji's coloured bitmap cropped to its ink, or None when the font lacks it."""
    from PIL import Image, ImageDraw

    def draw(t):
        canvas = Image.new("RGBA", (STRIKE * 3, STRIKE * 2), (0, 0, 0, 0))
        ImageDraw.Draw(canvas).text((STRIKE // 2, STRIKE // 4), t, font=font, embedded_color=True)
        box = canvas.getchannel("A").getbbox()
        return canvas.crop(box) if box else None

    glyph = draw(text)
    missing = draw("\U0010FFFD")  # a private code point: what the font draws for a glyph it lacks
    if glyph is None or (missing is not None and glyph.tobytes() == missing.tobytes()):
        return None
    return glyph


def defringe(glyph, steps=3):
    """Gives the glyph's half-transparent edge pixels the colour of the solid pixels beside them.

    Noto's bitmaps carry greyish colour in their faint edge pixels; scaled up, that shows as a dark rim.
    """
    from PIL import Image
    solid = glyph.copy()
    solid.putalpha(glyph.getchannel("A").point(lambda v: 255 if v >= 250 else 0))
    for _ in range(steps):
        grown = Image.new("RGBA", solid.size, (0, 0, 0, 0))
        for dx, dy in ((-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, 1), (-1, 1), (1, -1)):
            shifted = Image.new("RGBA", solid.size, (0, 0, 0, 0))
            shifted.paste(solid, (dx, dy))
            grown = Image.alpha_composite(grown, shifted)
        solid = Image.alpha_composite(grown, solid)
    out = Image.alpha_composite(Image.new("RGBA", glyph.size, (0, 0, 0, 0)), solid)
    rgb = Image.composite(out, glyph, out.getchannel("A")).convert("RGB")
    rgb.putalpha(glyph.getchannel("A"))
    return rgb


def upscale(glyph, side):
    from PIL import Image, ImageFilter
    glyph = defringe(glyph)
    w, h = glyph.size
    scale = side / max(w, h)
    size = (max(1, round(w * scale)), max(1, round(h * scale)))
    big = glyph.resize(size, Image.LANCZOS)
    alpha = big.getchannel("A").point(lambda v: max(0, min(255, round((v - 128) * 1.8 + 128))))
    rgb = big.convert("RGB").filter(ImageFilter.UnsharpMask(radius=2.5, percent=70, threshold=2))
    rgb.putalpha(alpha)
    return rgb


def card(glyph, fill):
    from PIL import Image, ImageDraw, ImageFilter, ImageColor
    s = SUPER
    big = SIZE * s
    rgb = ImageColor.getrgb(fill)
    out = Image.new("RGBA", (big, big), rgb + (0,))

    # shadow: the card's shape, darkened, blurred and dropped a little
    shadow = Image.new("L", (big, big), 0)
    box = [MARGIN * s, MARGIN * s, (SIZE - MARGIN) * s, (SIZE - MARGIN) * s]
    ImageDraw.Draw(shadow).rounded_rectangle([box[0], box[1] + 7 * s, box[2], box[3] + 5 * s], RADIUS * s, fill=70)
    shadow = shadow.resize((SIZE, SIZE), Image.LANCZOS).filter(ImageFilter.GaussianBlur(7))
    shade = Image.new("RGBA", (SIZE, SIZE), (40, 30, 60, 0))
    shade.putalpha(shadow)

    # the card: its colour, a lighter top half for a soft glow, and a thin deeper rim
    mask = Image.new("L", (big, big), 0)
    ImageDraw.Draw(mask).rounded_rectangle(box, RADIUS * s, fill=255)
    face = Image.new("RGBA", (big, big), rgb + (255,))
    glow = Image.new("L", (big, big), 0)
    gd = ImageDraw.Draw(glow)
    for y in range(box[1], box[3]):
        t = (y - box[1]) / (box[3] - box[1])
        gd.line([(0, y), (big, y)], fill=round(max(0.0, 0.55 - t) * 150))
    face = Image.composite(Image.new("RGBA", (big, big), (255, 255, 255, 255)), face, glow)
    rim = Image.new("L", (big, big), 0)
    ImageDraw.Draw(rim).rounded_rectangle(box, RADIUS * s, outline=255, width=4 * s)
    deep = tuple(round(c * 0.84) for c in rgb) + (255,)
    face = Image.composite(Image.new("RGBA", (big, big), deep), face, rim)
    face.putalpha(mask)
    face = face.resize((SIZE, SIZE), Image.LANCZOS)

    out = Image.alpha_composite(shade, face)

    # the emoji, with its own faint shadow, centred a touch above the middle
    art = upscale(glyph, EMOJI_SIDE)
    x = (SIZE - art.width) // 2
    y = (SIZE - art.height) // 2 - 4
    soft = Image.new("RGBA", (SIZE, SIZE), (40, 30, 60, 0))
    a = Image.new("L", (SIZE, SIZE), 0)
    a.paste(art.getchannel("A").point(lambda v: v * 45 // 255), (x, y + 8))
    soft.putalpha(a.filter(ImageFilter.GaussianBlur(6)))
    out = Image.alpha_composite(out, soft)
    layer = Image.new("RGBA", (SIZE, SIZE), (0, 0, 0, 0))
    layer.paste(art, (x, y))
    return Image.alpha_composite(out, layer)


def contact_sheet(entries):
    """entries: [(label, picture path)], drawn in rows with the label under each picture."""
    from PIL import Image, ImageDraw, ImageFont
    cell, thumb, cols = 180, 160, 10
    rows = (len(entries) + cols - 1) // cols
    sheet = Image.new("RGB", (cols * cell + 20, rows * (cell + 26) + 20), (250, 250, 250))
    font = ImageFont.truetype(LABEL_FONT, 18) if os.path.exists(LABEL_FONT) else ImageFont.load_default()
    d = ImageDraw.Draw(sheet)
    for i, (label, path) in enumerate(entries):
        x0 = 10 + (i % cols) * cell
        y0 = 10 + (i // cols) * (cell + 26)
        pic = Image.open(path).resize((thumb, thumb), Image.LANCZOS)
        sheet.paste(pic, (x0 + (cell - thumb) // 2, y0), pic)
        w = d.textlength(label, font=font)
        d.text((x0 + (cell - w) / 2, y0 + thumb + 4), label, fill=(30, 30, 30), font=font)
    sheet.save(SHEET, optimize=True)


def main():
    ensure(__file__, PACKAGES)
    from PIL import ImageFont

    categories = read_words()
    emoji, colour = read_choices()
    problems = []
    for category, words in categories:
        if category not in emoji["category"]:
            problems.append(f"category {category} has no emoji in choices.tsv")
        problems += [f"word {w} has no emoji in choices.tsv" for w in words if w not in emoji["word"]]
    all_words = {w for _, ws in categories for w in ws}
    extra = [f"{k} {n}" for k, names in (("category", {c for c, _ in categories}), ("word", all_words))
             for n in emoji[k] if n not in names]
    if extra:
        print("note: choices.tsv has names not in words.tsv (ignored): " + ", ".join(extra))
    if problems:
        sys.exit("\n".join(problems))

    font = ImageFont.truetype(EMOJI_FONT, STRIKE)
    jobs = []  # (kind folder, name, emoji, colour)
    for category, words in categories:
        fill = colour.get(category) or pastel(category)
        jobs.append(("Categories", category, emoji["category"][category], fill))
        jobs += [("Words", w, emoji["word"][w], fill) for w in words]
    # The game's own mascot and the maker's other apps that the menus show.
    jobs += [("Apps", name, text, colour.get(name) or pastel(name)) for name, text in emoji["app"].items()]

    for folder in ("Words", "Categories", "Apps"):
        os.makedirs(os.path.join(OUT, folder), exist_ok=True)
        wanted = {name + ".png" for f, name, _, _ in jobs if f == folder}
        for old in os.listdir(os.path.join(OUT, folder)):
            if old.endswith(".png") and old not in wanted:
                os.remove(os.path.join(OUT, folder, old))
                print("removed stale " + folder + "/" + old)

    sheet, total = [], 0
    for folder, name, text, fill in jobs:
        glyph = render_emoji(font, text)
        if glyph is None:
            sys.exit(f"{name}: Noto Color Emoji has no colour glyph for {text!r} "
                     f"({' '.join('U+%04X' % ord(c) for c in text)})")
        path = os.path.join(OUT, folder, name + ".png")
        card(glyph, fill).save(path, optimize=True)
        total += os.path.getsize(path)
        sheet.append((name if folder != "Categories" else name.upper(), path))

    contact_sheet(sheet)
    print(f"{len(jobs)} pictures, {total / 1024 / 1024:.2f} MB in {os.path.relpath(OUT, ROOT)}; "
          f"contact sheet {os.path.relpath(SHEET, ROOT)}")
    if total > BUDGET:
        sys.exit(f"pictures total {total} bytes, over the {BUDGET} byte budget")


if __name__ == "__main__":
    main()
