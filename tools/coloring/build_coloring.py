#!/usr/bin/python3
"""Draws the coloring screen's pictures and icons as PNG files (paths under Resources/Coloring/):

<name>.png           512x512, the area a child paints: the picture's shape in white, transparent around it
<name>_lines.png     512x512, the picture's ink lines, drawn over the paint so they always show
Icons/<tool>.png     256x256, the screen's tool icons in full colour, transparent around them

Shapes are drawn four times larger and reduced, for smooth edges. Also draws tools/coloring/contact-sheet.png and
tools/coloring/icons-contact-sheet.png (for people to look at, not shipped).

Run:  /usr/bin/python3 tools/coloring/build_coloring.py     (installs python3-pil when missing)
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
RES = os.path.join(ROOT, "src", "Game", "assets", "Resources")
SHEET = os.path.join(HERE, "contact-sheet.png")
ICON_SHEET = os.path.join(HERE, "icons-contact-sheet.png")
FONT = os.path.join(ROOT, "src", "Game", "assets", "Fonts", "Andika-Bold.ttf")
WORDS_TSV = os.path.join(ROOT, "tools", "content", "words.tsv")
LIST = "ColoringPictures"   # Coloring/ColoringPictures.json, the pictures in the order the screen offers them
CARD = "Card"               # Coloring/Card.png, the selection screen's colouring card
CARD_COLOUR = "#C9EFEA"     # a pastel none of the categories' cards has


sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from debian_python import ensure  # noqa: E402

ensure(__file__)
from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont  # noqa: E402

import icons  # noqa: E402
from drawings import PICTURES, SIZE  # noqa: E402


def write_icons():
    """Writes every tool icon and a sheet of them at full size and at the size the screen shows them."""
    folder = os.path.join(RES, "Coloring", "Icons")
    os.makedirs(folder, exist_ok=True)
    font = ImageFont.truetype(FONT, 24)
    cols, cell, tall, small = 6, 300, 440, 96
    rows = (len(icons.ICONS) + cols - 1) // cols
    sheet = Image.new("RGBA", (cell * cols + 20, tall * rows + 20), (236, 238, 244, 255))
    d = ImageDraw.Draw(sheet)
    for n, (name, draw) in enumerate(icons.ICONS.items()):
        img = draw().image()
        img.save(os.path.join(folder, name + ".png"), optimize=True)
        x, y = 10 + n % cols * cell, 10 + n // cols * tall
        sheet.alpha_composite(img, (x + (cell - img.width) // 2, y))
        w = d.textlength(name, font=font)
        d.text((x + (cell - w) / 2, y + 262), name, font=font, fill=(62, 48, 80))
        d.rounded_rectangle([x + 86, y + 300, x + cell - 86, y + 428], 24, fill=(255, 255, 255, 255))
        sheet.alpha_composite(img.resize((small, small), Image.LANCZOS), (x + (cell - small) // 2, y + 316))
    sheet.save(ICON_SHEET, optimize=True)
    return len(icons.ICONS)


def read_words():
    """[(category, [words])] in the order of words.tsv, which is the order the selection screen shows them."""
    order = {}
    with open(WORDS_TSV, encoding="utf-8") as f:
        for line in f:
            cols = line.rstrip("\r\n").split("\t")
            if len(cols) >= 2 and cols[0] and cols[1] and not cols[0].startswith("#"):
                order.setdefault(cols[0], [])
                if cols[1] not in order[cols[0]]:
                    order[cols[0]].append(cols[1])
    return list(order.items())


def catalogue():
    """The pictures in the order the screen offers them: the words' pictures by category and word order, then the
    pictures that are no word. Each entry: (name, category, word)."""
    listed, seen = [], set()
    for category, words in read_words():
        for word in words:
            name = word[:1].upper() + word[1:]
            if name in PICTURES:
                listed.append((name, category, word))
                seen.add(name)
    return listed + [(name, "", "") for name in PICTURES if name not in seen]


def write_pictures(entries):
    folder = os.path.join(RES, "Coloring")
    os.makedirs(folder, exist_ok=True)
    wanted = {CARD + ".png"} | {n + ".png" for n, _, _ in entries} | {n + "_lines.png" for n, _, _ in entries}
    for old in os.listdir(folder):
        if old.endswith(".png") and old not in wanted:
            os.remove(os.path.join(folder, old))
            print("removed stale Coloring/" + old)
    tiles = []
    for name, _, _ in entries:
        white, lines = PICTURES[name]().render()
        white.save(os.path.join(folder, name + ".png"), optimize=True)
        lines.save(os.path.join(folder, name + "_lines.png"), optimize=True)
        tiles.append(Image.alpha_composite(white, lines))
    with open(os.path.join(folder, LIST + ".json"), "w", encoding="utf-8") as f:
        f.write('{"pictures": [\n')
        f.write(",\n".join("  " + json.dumps({"name": n, "category": c, "word": w}) for n, c, w in entries))
        f.write("\n]}\n")

    font = ImageFont.truetype(FONT, 22)
    cols, cell, tall = 5, 280, 316
    rows = (len(entries) + cols - 1) // cols
    sheet = Image.new("RGBA", (cols * cell + 20, rows * tall + 20), (250, 248, 253, 255))
    d = ImageDraw.Draw(sheet)
    for n, ((name, category, _), tile) in enumerate(zip(entries, tiles)):
        x, y = 10 + n % cols * cell, 10 + n // cols * tall
        d.rounded_rectangle([x + 6, y + 6, x + cell - 6, y + cell - 6], 20, fill=(235, 228, 250, 255))
        sheet.alpha_composite(tile.resize((cell - 24, cell - 24), Image.LANCZOS), (x + 12, y + 12))
        label = name + ("  (" + category + ")" if category else "")
        w = d.textlength(label, font=font)
        d.text((x + (cell - w) / 2, y + cell), label, font=font, fill=(62, 48, 80))
    sheet.save(SHEET, optimize=True)


def write_card():
    """The selection screen's colouring card, on the same rounded card as the category pictures."""
    sys.path.insert(0, os.path.join(ROOT, "tools", "pictures"))
    import build_pictures
    art = icons.card_art(build_pictures.EMOJI_SIDE).image(shadow=False)
    build_pictures.card(art, CARD_COLOUR).save(os.path.join(RES, "Coloring", CARD + ".png"), optimize=True)


def main():
    entries = catalogue()
    write_pictures(entries)
    write_card()
    count = write_icons()
    print("wrote", len(entries), "pictures, their list, the card,", count, "icons and the sheets under",
          os.path.relpath(HERE, ROOT))


if __name__ == "__main__":
    main()
