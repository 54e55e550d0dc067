#!/usr/bin/python3
"""Draws the coloring screen's pictures and icons as PNG files (paths under Resources/Coloring/):

<name>.png           512x512, the area a child paints: the picture's shape in white, transparent around it
<name>_lines.png     512x512, the picture's ink lines, drawn over the paint so they always show
Icons/<tool>.png     256x256, the screen's tool icons in full colour, transparent around them

Shapes are drawn four times larger and reduced, for smooth edges. Also draws tools/coloring/contact-sheet.png and
tools/coloring/icons-contact-sheet.png (for people to look at, not shipped).

Run:  /usr/bin/python3 tools/coloring/build_coloring.py     (installs python3-pil when missing)
"""
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
RES = os.path.join(ROOT, "src", "Game", "assets", "Resources")
SHEET = os.path.join(HERE, "contact-sheet.png")
ICON_SHEET = os.path.join(HERE, "icons-contact-sheet.png")
FONT = os.path.join(ROOT, "src", "Game", "assets", "Fonts", "Andika-Bold.ttf")
SIZE = 512
S = 4                       # drawing scale
INK = (62, 48, 80, 255)     # the game's ink purple
LINE = 12 * S               # ink width at the drawing scale


sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from debian_python import ensure  # noqa: E402

ensure(__file__)
from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont  # noqa: E402

import icons  # noqa: E402


def p(x, y):
    """A point given in 0-512 picture units, at the drawing scale."""
    return (x * S, y * S)


def box(x0, y0, x1, y1):
    return [x0 * S, y0 * S, x1 * S, y1 * S]


class Picture:
    """
    One picture. Shapes join the paint area; the ink follows the area's outer edge (so overlapping shapes make one
    silhouette), plus the outlines of the parts that keep a line of their own (a door, a window) and the details.
    """

    def __init__(self):
        big = (SIZE * S, SIZE * S)
        self.area = Image.new("L", big, 0)
        self.ink = Image.new("L", big, 0)
        self.a = ImageDraw.Draw(self.area)
        self.i = ImageDraw.Draw(self.ink)

    def ellipse(self, b, line=False):
        self.a.ellipse(box(*b), fill=255)
        if line:
            self.i.ellipse(box(*b), outline=255, width=LINE)

    def polygon(self, points, line=False):
        pts = [p(x, y) for x, y in points]
        self.a.polygon(pts, fill=255)
        if line:
            self.i.line(pts + [pts[0]], fill=255, width=LINE, joint="curve")
            for q in pts:  # round corners on the ink
                self.i.ellipse([q[0] - LINE / 2, q[1] - LINE / 2, q[0] + LINE / 2, q[1] + LINE / 2], fill=255)

    def rect(self, b, line=False):
        x0, y0, x1, y1 = b
        self.polygon([(x0, y0), (x1, y0), (x1, y1), (x0, y1)], line)

    def detail_line(self, points, width=1.0):
        pts = [p(x, y) for x, y in points]
        self.i.line(pts, fill=255, width=int(LINE * width), joint="curve")
        for q in (pts[0], pts[-1]):
            r = LINE * width / 2
            self.i.ellipse([q[0] - r, q[1] - r, q[0] + r, q[1] + r], fill=255)

    def detail_dot(self, x, y, r):
        self.i.ellipse(box(x - r, y - r, x + r, y + r), fill=255)

    def save(self, name):
        small = (SIZE, SIZE)
        area = self.area.resize(small, Image.LANCZOS)
        # The silhouette's edge: the area less the area shrunk by one ink width, worked at twice the size.
        twice = self.area.resize((SIZE * 2, SIZE * 2), Image.LANCZOS)
        inner = twice.filter(ImageFilter.MinFilter(LINE // S * 3 + 1))  # as heavy as a drawn line
        edge = ImageChops.subtract(twice, inner).resize(small, Image.LANCZOS)
        ink = ImageChops.lighter(edge, self.ink.resize(small, Image.LANCZOS))
        white = Image.new("RGBA", small, (255, 255, 255, 0))
        white.putalpha(area)
        lines = Image.new("RGBA", small, INK[:3] + (0,))
        lines.putalpha(ink)
        folder = os.path.join(RES, "Coloring")
        os.makedirs(folder, exist_ok=True)
        white.save(os.path.join(folder, name + ".png"), optimize=True)
        lines.save(os.path.join(folder, name + "_lines.png"), optimize=True)
        return white, lines


def apple():
    pic = Picture()
    body = []
    for k in range(120):
        t = 2 * math.pi * k / 120
        # A round body with a dip at the top and a softer one at the bottom.
        r = 165 * (1 - 0.16 * math.exp(-((t - math.pi / 2) % (2 * math.pi) - math.pi) ** 2 * 6)
                   - 0.07 * math.exp(-(((t + math.pi / 2) % (2 * math.pi)) - math.pi) ** 2 * 8))
        body.append((256 + 1.08 * r * math.cos(t), 290 - r * math.sin(t)))
    pic.polygon(body)
    pic.polygon([(246, 150), (262, 150), (270, 74), (252, 70)], line=True)  # stem
    pic.polygon([(268, 122), (326, 72), (384, 82), (334, 130)], line=True)  # leaf
    pic.detail_line([(284, 112), (352, 86)], 0.5)
    pic.detail_line([(150, 250), (142, 310)], 0.8)                          # shine
    return pic


def fish():
    pic = Picture()
    pic.polygon([(340, 256), (470, 160), (450, 256), (470, 352)])           # tail
    pic.ellipse((50, 150, 380, 362))
    pic.polygon([(170, 160), (230, 96), (290, 170)])                        # fin
    pic.detail_dot(130, 230, 16)
    pic.detail_line([(250, 190), (280, 256), (250, 322)], 0.7)
    pic.detail_line([(90, 290), (120, 300)], 0.6)
    return pic


def house():
    pic = Picture()
    pic.rect((110, 230, 402, 450))
    pic.polygon([(80, 240), (256, 80), (432, 240)])                         # roof
    pic.rect((320, 110, 362, 190))                                          # chimney
    pic.detail_line([(110, 240), (402, 240)])                               # the roof's edge
    pic.rect((220, 330, 292, 450), line=True)                               # door
    pic.rect((140, 270, 200, 330), line=True)                               # window
    pic.rect((312, 270, 372, 330), line=True)
    pic.detail_line([(170, 270), (170, 330)], 0.5)
    pic.detail_line([(140, 300), (200, 300)], 0.5)
    pic.detail_line([(342, 270), (342, 330)], 0.5)
    pic.detail_line([(312, 300), (372, 300)], 0.5)
    pic.detail_dot(276, 395, 7)
    return pic


def flower():
    pic = Picture()
    pic.rect((244, 300, 268, 470))                                          # stem
    pic.polygon([(256, 400), (330, 350), (370, 372), (300, 420)], line=True)  # leaf
    for k in range(6):
        a = k * math.pi / 3
        cx, cy = 256 + 92 * math.cos(a), 210 + 92 * math.sin(a)
        pic.ellipse((cx - 62, cy - 62, cx + 62, cy + 62))
    pic.ellipse((196, 150, 316, 270), line=True)                            # heart
    pic.detail_dot(236, 200, 6)
    pic.detail_dot(276, 200, 6)
    pic.detail_line([(232, 230), (256, 246), (280, 230)], 0.5)
    return pic


def star():
    pic = Picture()
    pts = []
    for k in range(10):
        r = 220 if k % 2 == 0 else 95
        a = -math.pi / 2 + k * math.pi / 5
        pts.append((256 + r * math.cos(a), 276 + r * math.sin(a)))
    pic.polygon(pts)
    pic.detail_dot(222, 262, 12)
    pic.detail_dot(290, 262, 12)
    pic.detail_line([(224, 310), (256, 332), (288, 310)], 0.6)
    return pic


PICTURES = {"Apple": apple, "Fish": fish, "House": house, "Flower": flower, "Star": star}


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


def main():
    sheet = Image.new("RGBA", (SIZE * len(PICTURES) // 2, SIZE // 2), (235, 228, 250, 255))
    for n, (name, draw) in enumerate(PICTURES.items()):
        white, lines = draw().save(name)
        tile = Image.alpha_composite(Image.alpha_composite(Image.new("RGBA", white.size, (235, 228, 250, 255)), white), lines)
        sheet.paste(tile.resize((SIZE // 2, SIZE // 2), Image.LANCZOS), (n * SIZE // 2, 0))
    sheet.save(SHEET, optimize=True)
    count = write_icons()
    print("wrote", len(PICTURES), "pictures,", count, "icons and the sheets under", os.path.relpath(HERE, ROOT))


if __name__ == "__main__":
    main()
