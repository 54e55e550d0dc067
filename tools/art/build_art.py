#!/usr/bin/python3
"""Draws the game's letters and interface pictures as PNG files.

Letters/<a-z>.png           256x256, each letter in its own rainbow colour, white outline, soft shadow
Letters/Shadows/<a-z>.png   256x256, the same letter as a soft grey silhouette (where a letter is dropped)
UI/Backgrounds/*.png        1920x1080, one gentle scene per screen
UI/Buttons/*.png            192x192, round buttons with white icons
UI/curtain.png              960x1080, the left curtain half (mirror it for the right)
UI/star_burst.png           256x256, golden star with rays
UI/Confetti/*.png           64x64, eight confetti pieces
UI/tile_sentence.png        160x120, rounded white tile, 32 px corners (9-slice)
UI/tile_blank.png           160x120, dashed outline of a missing word (9-slice)
UI/word_bubble.png          240x120, pale floating pill (9-slice)

Shapes are drawn four times larger and reduced, for smooth edges. Also draws tools/art/contact-sheet.png
(for people to look at, not shipped).

Run:  /usr/bin/python3 tools/art/build_art.py     (installs python3-pil when missing)
"""
import colorsys
import math
import os
import random
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
RES = os.path.join(ROOT, "src", "Game", "assets", "Resources")
FONT = os.path.join(ROOT, "src", "Game", "assets", "Fonts", "Andika-Bold.ttf")
SHEET = os.path.join(HERE, "contact-sheet.png")
S = 4                      # drawing scale
BUDGET = 10 * 1024 * 1024
SHADE = (40, 30, 60)       # shadow tint, as on the word pictures


sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from debian_python import ensure  # noqa: E402

ensure(__file__)
from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont  # noqa: E402

WRITTEN = []  # (path relative to Resources, image) for the contact sheet and the size report


def save(img, rel):
    path = os.path.join(RES, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    img.save(path, optimize=True)
    WRITTEN.append((rel, img))


def hexrgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def mix(a, b, t):
    return tuple(round(x + (y - x) * t) for x, y in zip(a, b))


def shrink(mask, size):
    """A mask drawn at S times the size, reduced to size with smooth edges."""
    return mask.resize(size, Image.LANCZOS)


def soften(mask, r):
    """Rounds the corners of a hard mask: blur, then cut at the middle grey."""
    return mask.filter(ImageFilter.GaussianBlur(r)).point(lambda v: 255 if v >= 128 else 0)


def solid(size, rgb, alpha=None):
    img = Image.new("RGBA", size, rgb + (255,))
    if alpha is not None:
        img.putalpha(alpha)
    return img


def scale_alpha(mask, k):
    return mask.point(lambda v: round(v * k))


def vgradient(size, top, bottom, y0=0.0, y1=1.0):
    """RGBA image from colour top (at fraction y0 of the height) to bottom (at y1)."""
    w, h = size
    col = Image.new("RGB", (1, h))
    for y in range(h):
        t = min(1.0, max(0.0, (y / max(1, h - 1) - y0) / max(1e-6, y1 - y0)))
        t = t * t * (3 - 2 * t)
        col.putpixel((0, y), mix(top, bottom, t))
    return col.resize((w, h), Image.NEAREST).convert("RGBA")


def drop_shadow(mask, dy, blur, strength):
    """A soft shadow of mask (same size), moved down by dy."""
    a = Image.new("L", mask.size, 0)
    a.paste(scale_alpha(mask, strength), (0, dy))
    return solid(mask.size, SHADE, a.filter(ImageFilter.GaussianBlur(blur)))


def stroke(d, pts, w, fill=255):
    """A thick line through pts with round ends and joints."""
    d.line(pts, fill=fill, width=round(w), joint="curve")
    for x, y in (pts[0], pts[-1]):
        d.ellipse([x - w / 2, y - w / 2, x + w / 2, y + w / 2], fill=fill)


# ---------------------------------------------------------------- letters

LETTER = 256


def letter_colour(i):
    """A rainbow through the alphabet, a = red to z = pink, yellows a little deeper so white shows."""
    h = (i / 26) * 0.93
    light = 0.56 - 0.08 * math.exp(-((h - 0.15) / 0.07) ** 2)
    r, g, b = colorsys.hls_to_rgb(h, light, 0.82)
    return round(r * 255), round(g * 255), round(b * 255)


def letter_masks(ch, size_px):
    """(fill mask, outline mask) of ch at S times LETTER, its ink box centred a little above the middle."""
    big = LETTER * S
    font = ImageFont.truetype(FONT, size_px * S)
    outline = 9 * S
    probe = Image.new("L", (big * 2, big * 2), 0)
    ImageDraw.Draw(probe).text((big // 2, big // 4), ch, font=font, fill=255, stroke_width=outline, stroke_fill=255)
    x0, y0, x1, y1 = probe.getbbox()
    ox = big // 2 + (big - (x1 - x0)) // 2 - x0
    oy = big // 4 + (big - (y1 - y0)) // 2 - y0 - 4 * S
    fill = Image.new("L", (big, big), 0)
    ring = Image.new("L", (big, big), 0)
    ImageDraw.Draw(fill).text((ox, oy), ch, font=font, fill=255)
    ImageDraw.Draw(ring).text((ox, oy), ch, font=font, fill=255, stroke_width=outline, stroke_fill=255)
    return shrink(fill, (LETTER, LETTER)), shrink(ring, (LETTER, LETTER)), (x1 - x0) / S, (y1 - y0) / S


def letter_size(ch, wanted=200, box=206):
    """The font size for ch: one size for all, smaller only for a letter that would not fit the box."""
    size = wanted
    while True:
        _, _, w, h = letter_masks(ch, size)
        if (w <= box and h <= box) or size < 80:
            return size
        size -= 6


def build_letters():
    base = 230
    for i, ch in enumerate("abcdefghijklmnopqrstuvwxyz"):
        fill, ring, _, _ = letter_masks(ch, letter_size(ch, base))
        colour = letter_colour(i)
        out = drop_shadow(ring, 6, 5, 0.42)
        out = Image.alpha_composite(out, solid((LETTER, LETTER), (255, 255, 255), ring))
        face = vgradient((LETTER, LETTER), mix(colour, (255, 255, 255), 0.28), colour, 0.2, 0.65)
        face.putalpha(fill)
        out = Image.alpha_composite(out, face)
        save(out, f"Letters/{ch}.png")

        grey = solid((LETTER, LETTER), (150, 152, 170), scale_alpha(ring.filter(ImageFilter.GaussianBlur(1.2)), 0.55))
        inner = solid((LETTER, LETTER), (132, 134, 154), scale_alpha(fill.filter(ImageFilter.GaussianBlur(2)), 0.25))
        save(Image.alpha_composite(grey, inner), f"Letters/Shadows/{ch}.png")


# ---------------------------------------------------------------- backgrounds

BW, BH = 1920, 1080


def big_mask():
    m = Image.new("L", (BW * S, BH * S), 0)
    return m, ImageDraw.Draw(m)


def paint(img, mask, colour, alpha=1.0, top=None):
    """Lays colour (or a gradient from top to colour) over img through a mask drawn at S times."""
    m = shrink(mask, img.size)
    if alpha != 1.0:
        m = scale_alpha(m, alpha)
    if top is None:
        layer = solid(img.size, colour, m)
    else:
        box = m.getbbox() or (0, 0, img.width, img.height)
        layer = Image.new("RGBA", img.size, colour + (0,))
        grad = vgradient((img.width, box[3] - box[1]), top, colour, 0.0, 0.8)
        layer.paste(grad, (0, box[1]))
        layer.putalpha(m)
    return Image.alpha_composite(img, layer)


def hill(d, base_y, amp, waves, phase):
    pts = [(0, BH * S)]
    for x in range(0, BW * S + 1, 8 * S):
        t = x / (BW * S)
        y = base_y - amp * (0.6 * math.sin(2 * math.pi * waves * t + phase) + 0.4 * math.sin(2 * math.pi * 0.5 * waves * t + 2 * phase))
        pts.append((x, y * S))
    pts.append((BW * S, BH * S))
    d.polygon(pts, fill=255)


def cloud(d, cx, cy, w):
    """A flat-bottomed puffy cloud w wide, centred at (cx, cy), in 1x units."""
    h = w * 0.22
    d.rounded_rectangle([(cx - w / 2) * S, (cy - h / 2) * S, (cx + w / 2) * S, (cy + h / 2) * S], h / 2 * S, fill=255)
    for fx, fy, fr in ((-0.22, -0.18, 0.2), (0.04, -0.32, 0.26), (0.26, -0.12, 0.18)):
        x, y, r = cx + fx * w, cy + fy * w * 0.5, fr * w
        d.ellipse([(x - r) * S, (y - r) * S, (x + r) * S, (y + r) * S], fill=255)


def glow(img, cx, cy, r, colour, strength):
    # radial_gradient is 181 at the middle of each side; scaled so the glow ends in a circle inside its box
    m = Image.radial_gradient("L").resize((r * 2, r * 2), Image.BILINEAR).point(
        lambda v: round(max(0.0, 1 - v / 180) ** 1.6 * 255 * strength))
    a = Image.new("L", img.size, 0)
    a.paste(m, (cx - r, cy - r))
    return Image.alpha_composite(img, solid(img.size, colour, a))


def dots(img, seed, colours, count, rmin, rmax, avoid, alpha):
    """Soft round dots scattered around the edges, none inside the calm box avoid (x0, y0, x1, y1)."""
    rnd = random.Random(seed)
    placed = 0
    while placed < count:
        x, y, r = rnd.uniform(40, BW - 40), rnd.uniform(40, BH - 40), rnd.uniform(rmin, rmax)
        if avoid[0] - r < x < avoid[2] + r and avoid[1] - r < y < avoid[3] + r:
            continue
        m, d = big_mask()
        d.ellipse([(x - r) * S, (y - r) * S, (x + r) * S, (y + r) * S], fill=255)
        img = paint(img, m, colours[placed % len(colours)], alpha)
        placed += 1
    return img


def bg_home():
    img = vgradient((BW, BH), hexrgb("#9FD5FB"), hexrgb("#EAF7FF"), 0.0, 0.75)
    img = glow(img, 1620, 170, 460, (255, 252, 232), 0.6)
    for cx, cy, w in ((330, 210, 360), (1100, 130, 260), (1500, 360, 300)):
        m, d = big_mask()
        cloud(d, cx, cy, w)
        img = paint(img, m, (255, 255, 255), 0.92)
    m, d = big_mask()
    hill(d, 850, 60, 1.3, 0.4)
    img = paint(img, m, hexrgb("#A9DE9C"), top=hexrgb("#C2EBB5"))
    m, d = big_mask()
    hill(d, 960, 45, 1.0, 2.2)
    img = paint(img, m, hexrgb("#86CC84"), top=hexrgb("#A2DA99"))
    return img


def bg_selection():
    img = vgradient((BW, BH), hexrgb("#D8CCFF"), hexrgb("#F6F2FF"), 0.0, 0.8)
    img = glow(img, 960, 420, 760, (255, 255, 255), 0.45)
    img = dots(img, 7, [hexrgb("#FFFFFF"), hexrgb("#C8B6FF"), hexrgb("#FFD6E8"), hexrgb("#CDEBFF")],
               22, 14, 46, (240, 140, 1680, 860), 0.55)
    m, d = big_mask()
    hill(d, 990, 34, 1.6, 1.0)
    img = paint(img, m, hexrgb("#C7B6F5"), top=hexrgb("#DCD0FA"))
    return img


def bg_word_game():
    img = vgradient((BW, BH), hexrgb("#FFE2BD"), hexrgb("#FFF7EC"), 0.0, 0.8)
    img = glow(img, 960, 380, 700, (255, 255, 255), 0.4)
    for cx, cy, w in ((210, 150, 300), (1720, 230, 260)):
        m, d = big_mask()
        cloud(d, cx, cy, w)
        img = paint(img, m, (255, 255, 255), 0.8)
    m, d = big_mask()
    hill(d, 930, 40, 1.1, 3.0)
    img = paint(img, m, hexrgb("#FFD09A"), top=hexrgb("#FFE0B8"))
    m, d = big_mask()
    hill(d, 1010, 30, 1.7, 0.7)
    img = paint(img, m, hexrgb("#F7B77C"), top=hexrgb("#FBCB98"))
    return img


def star_points(cx, cy, outer, inner, n=5, turn=-math.pi / 2):
    pts = []
    for k in range(n * 2):
        r = outer if k % 2 == 0 else inner
        a = turn + k * math.pi / n
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def bg_video():
    img = vgradient((BW, BH), hexrgb("#FFCFE0"), hexrgb("#FFF1F6"), 0.0, 0.8)
    img = glow(img, 960, 540, 800, (255, 255, 255), 0.35)
    rnd = random.Random(11)
    for x, y, r in ((150, 140, 30), (1780, 120, 26), (90, 620, 22), (1840, 560, 30), (330, 900, 20),
                    (1600, 930, 24), (560, 70, 18), (1380, 60, 20)):
        m, d = big_mask()
        d.polygon([(px * S, py * S) for px, py in star_points(x, y, r, r * 0.5, turn=rnd.uniform(-0.3, 0.3) - math.pi / 2)], fill=255)
        img = paint(img, soften(m, 3 * S), (255, 255, 255), 0.8)
    img = dots(img, 5, [hexrgb("#FFB3CF"), hexrgb("#FFFFFF"), hexrgb("#FFD8A8")], 14, 10, 28, (200, 110, 1720, 970), 0.5)
    return img


# ---------------------------------------------------------------- buttons

BTN = 192
BUTTONS = {  # name: face colour
    "play": "#5CC86A", "settings": "#9B86E8", "back": "#FF9F4A", "home": "#4FA8F0", "next": "#43C08F",
    "next_word": "#2FB5C2", "items": "#43C08F", "replay": "#F5B83A", "music_on": "#F272A8", "music_off": "#B49AC0", "close": "#F26B6B",
}


def icon(name):
    """The white icon of a button as a mask at S times BTN, centred on (c, c); u is the icon's half size."""
    big = BTN * S
    m = Image.new("L", (big, big), 0)
    d = ImageDraw.Draw(m)
    c = big / 2 - 4 * S
    u = 60 * S

    def P(x, y):
        return (c + x * u, c + y * u)

    if name == "play":
        d.polygon([P(-0.36, -0.52), P(-0.36, 0.52), P(0.56, 0)], fill=255)
        return soften(m, 5 * S)
    if name in ("back", "next"):
        k = -1 if name == "back" else 1
        stroke(d, [P(-0.52 * k, 0), P(0.1 * k, 0)], 0.3 * u)
        d.polygon([P(0.62 * k, 0), P(0.0, -0.56), P(0.0, 0.56)], fill=255)
        return soften(m, 4 * S)
    if name == "next_word":
        for x in (-0.34, 0.22):
            stroke(d, [P(x - 0.2, -0.46), P(x + 0.22, 0), P(x - 0.2, 0.46)], 0.24 * u)
        return m
    if name == "items":
        # The word list: a grid of four cards, as the item screen shows its words.
        for x, y in ((-0.58, -0.58), (0.08, -0.58), (-0.58, 0.08), (0.08, 0.08)):
            d.rounded_rectangle([P(x, y), P(x + 0.5, y + 0.5)], 0.12 * u, fill=255)
        return soften(m, 2 * S)
    if name == "home":
        d.polygon([P(-0.66, -0.02), P(0, -0.6), P(0.66, -0.02)], fill=255)
        d.rectangle([P(0.26, -0.58), P(0.44, -0.2)], fill=255)
        d.rectangle([P(-0.44, -0.1), P(0.44, 0.56)], fill=255)
        m = soften(m, 4 * S)
        d = ImageDraw.Draw(m)
        d.rounded_rectangle([P(-0.13, 0.14), P(0.13, 0.6)], 0.13 * u, fill=0)
        return m
    if name == "settings":
        for k in range(8):
            a = k * math.pi / 4
            ca, sa = math.cos(a), math.sin(a)
            pts = []
            for rx, ry in ((0.3, -0.15), (0.66, -0.12), (0.66, 0.12), (0.3, 0.15)):
                pts.append(P(rx * ca - ry * sa, rx * sa + ry * ca))
            d.polygon(pts, fill=255)
        d.ellipse([P(-0.5, -0.5), P(0.5, 0.5)], fill=255)
        m = soften(m, 3 * S)
        ImageDraw.Draw(m).ellipse([P(-0.2, -0.2), P(0.2, 0.2)], fill=0)
        return m
    if name == "replay":
        r, w = 0.5 * u, 0.24 * u               # radius of the ring's middle line, its width
        start, end = -35, 235                   # degrees, clockwise from three o'clock
        pts = [(c + r * math.cos(math.radians(a)), c + r * math.sin(math.radians(a))) for a in range(start, end + 1, 3)]
        stroke(d, pts, w)
        a = math.radians(end)
        px, py = pts[-1]
        tx, ty = -math.sin(a), math.cos(a)      # onwards along the ring
        nx, ny = math.cos(a), math.sin(a)       # outwards
        h = 0.3 * u
        d.polygon([(px + tx * h * 1.3, py + ty * h * 1.3), (px + nx * h - tx * 0.05 * u, py + ny * h - ty * 0.05 * u),
                   (px - nx * h - tx * 0.05 * u, py - ny * h - ty * 0.05 * u)], fill=255)
        return soften(m, 3 * S)
    if name in ("music_on", "music_off"):
        for hx, hy in ((-0.3, 0.36), (0.34, 0.24)):
            pts = []
            for k in range(48):
                t = 2 * math.pi * k / 48
                ex, ey = 0.2 * math.cos(t), 0.14 * math.sin(t)
                ca, sa = math.cos(-0.45), math.sin(-0.45)
                pts.append(P(hx + ex * ca - ey * sa, hy + ex * sa + ey * ca))
            d.polygon(pts, fill=255)
        d.rectangle([P(-0.16, -0.4), P(-0.06, 0.34)], fill=255)
        d.rectangle([P(0.48, -0.52), P(0.58, 0.22)], fill=255)
        d.polygon([P(-0.16, -0.36), P(0.58, -0.56), P(0.58, -0.36), P(-0.16, -0.16)], fill=255)
        m = soften(m, 2 * S)
        if name == "music_off":
            d = ImageDraw.Draw(m)
            stroke(d, [P(-0.62, -0.62), P(0.62, 0.62)], 0.34 * u, fill=0)
            stroke(d, [P(-0.6, -0.6), P(0.6, 0.6)], 0.16 * u)
        return m
    if name == "close":
        stroke(d, [P(-0.42, -0.42), P(0.42, 0.42)], 0.26 * u)
        stroke(d, [P(-0.42, 0.42), P(0.42, -0.42)], 0.26 * u)
        return m
    raise ValueError(name)


def button(name, colour):
    rgb = hexrgb(colour)
    big = BTN * S
    c, r = big / 2, 84 * S
    cy = c - 4 * S
    disc = Image.new("L", (big, big), 0)
    ImageDraw.Draw(disc).ellipse([c - r, cy - r, c + r, cy + r], fill=255)
    inner = Image.new("L", (big, big), 0)
    ri = r - 9 * S
    ImageDraw.Draw(inner).ellipse([c - ri, cy - ri, c + ri, cy + ri], fill=255)
    disc, inner = shrink(disc, (BTN, BTN)), shrink(inner, (BTN, BTN))
    out = drop_shadow(disc, 6, 5, 0.4)
    out = Image.alpha_composite(out, solid((BTN, BTN), mix(rgb, (255, 255, 255), 0.45), disc))
    face = vgradient((BTN, BTN), mix(rgb, (255, 255, 255), 0.22), mix(rgb, (0, 0, 0), 0.08), 0.15, 0.9)
    face.putalpha(inner)
    out = Image.alpha_composite(out, face)
    ic = shrink(icon(name), (BTN, BTN))
    sh = Image.new("L", (BTN, BTN), 0)
    sh.paste(ic, (0, 3))
    out = Image.alpha_composite(out, solid((BTN, BTN), mix(rgb, (0, 0, 0), 0.3), ImageChops.multiply(scale_alpha(sh.filter(ImageFilter.GaussianBlur(1.5)), 0.5), inner)))
    return Image.alpha_composite(out, solid((BTN, BTN), (255, 255, 255), ic))


# ---------------------------------------------------------------- curtain, star, confetti, tiles, bubble

def curtain():
    w, h = 960, 1080
    dark, light = (112, 18, 42), (228, 76, 92)

    def fold(x):
        s = 0.62 * math.sin(2 * math.pi * x / 150 + 0.8) + 0.28 * math.sin(2 * math.pi * x / 67 + 2.1) + 0.1 * math.sin(2 * math.pi * x / 31)
        return ((s + 1) / 2) ** 0.8

    row = Image.new("RGB", (w, 1))
    for x in range(w):
        b = 0.12 + 0.88 * fold(x)
        b *= 1 - 0.35 * max(0.0, (x - (w - 60)) / 60)        # a darker inner edge, where the halves meet
        row.putpixel((x, 0), mix(dark, light, b))
    img = row.resize((w, h), Image.NEAREST).convert("RGBA")
    shade = vgradient((w, h), (150, 150, 150), (255, 255, 255), 0.0, 0.35)
    img = ImageChops.multiply(img, shade)
    low = vgradient((w, h), (255, 255, 255), (205, 205, 205), 0.75, 1.0)
    img = ImageChops.multiply(img, low)
    # bottom hem hangs lower at the fold crests, with a golden trim along it
    m = Image.new("L", (w * S, h * S), 0)
    trim = Image.new("L", (w * S, h * S), 0)
    body = [(0, 0), (w * S, 0)]
    edge = []
    for x in range(w, -1, -4):
        edge.append((x * S, (h - 26 + 20 * fold(x)) * S))
    ImageDraw.Draw(m).polygon(body + edge, fill=255)
    ImageDraw.Draw(trim).line(edge, fill=255, width=14 * S)
    m, trim = shrink(m, (w, h)), shrink(trim, (w, h))
    img.putalpha(m)
    trim = ImageChops.multiply(trim, m)
    gold = vgradient((w, h), (255, 214, 102), (222, 160, 40), 0.93, 1.0)
    gold.putalpha(trim)
    return Image.alpha_composite(img, gold)


def star_burst():
    n = 256
    big = n * S
    c = big / 2
    rays = Image.new("L", (big, big), 0)
    d = ImageDraw.Draw(rays)
    for k in range(12):
        a = k * math.pi / 6 - math.pi / 2
        d.polygon([(c, c), (c + 1.0 * c * math.cos(a - 0.13), c + 1.0 * c * math.sin(a - 0.13)),
                   (c + 1.0 * c * math.cos(a + 0.13), c + 1.0 * c * math.sin(a + 0.13))], fill=255)
    rays = shrink(rays, (n, n))
    fade = Image.radial_gradient("L").resize((n, n), Image.BILINEAR).point(lambda v: round(max(0, 255 - v * 1.05) * 0.7))
    out = solid((n, n), (255, 220, 110), ImageChops.multiply(rays, fade))
    out = glow(out, n // 2, n // 2, 110, (255, 240, 170), 0.7)
    st = Image.new("L", (big, big), 0)
    ImageDraw.Draw(st).polygon(star_points(c, c + 4 * S, 88 * S, 44 * S), fill=255)
    st = soften(st, 7 * S)
    outer = shrink(st.filter(ImageFilter.GaussianBlur(6 * S)).point(lambda v: 255 if v >= 40 else 0), (n, n))
    st = shrink(st, (n, n))
    out = Image.alpha_composite(out, drop_shadow(outer, 4, 4, 0.3))
    out = Image.alpha_composite(out, solid((n, n), (255, 255, 255), outer))
    face = vgradient((n, n), (255, 232, 120), (250, 176, 30), 0.3, 0.75)
    face.putalpha(st)
    return Image.alpha_composite(out, face)


CONFETTI = [("circle", "#FF6F91"), ("square", "#FFB23E"), ("triangle", "#FFE048"), ("star", "#7ED957"),
            ("heart", "#FF5A5F"), ("strip", "#38C6D9"), ("diamond", "#5B8DEF"), ("ring", "#B07CF0")]


def confetti(shape, colour):
    n = 64
    big = n * S
    c = big / 2
    m = Image.new("L", (big, big), 0)
    d = ImageDraw.Draw(m)

    def rot(pts, a):
        ca, sa = math.cos(a), math.sin(a)
        return [(c + x * ca - y * sa, c + x * sa + y * ca) for x, y in pts]

    u = 24 * S
    if shape == "circle":
        d.ellipse([c - u * 0.8, c - u * 0.8, c + u * 0.8, c + u * 0.8], fill=255)
    elif shape == "square":
        d.polygon(rot([(-u * 0.7, -u * 0.7), (u * 0.7, -u * 0.7), (u * 0.7, u * 0.7), (-u * 0.7, u * 0.7)], 0.35), fill=255)
    elif shape == "triangle":
        d.polygon(rot([(0, -u), (u * 0.9, u * 0.6), (-u * 0.9, u * 0.6)], -0.2), fill=255)
    elif shape == "star":
        d.polygon(star_points(c, c + 2 * S, u, u * 0.5), fill=255)
    elif shape == "heart":
        d.ellipse([c - u * 0.9, c - u * 0.75, c + u * 0.02, c + u * 0.15], fill=255)
        d.ellipse([c - u * 0.02, c - u * 0.75, c + u * 0.9, c + u * 0.15], fill=255)
        d.polygon([(c - u * 0.86, c - u * 0.15), (c + u * 0.86, c - u * 0.15), (c, c + u * 0.85)], fill=255)
    elif shape == "strip":
        d.polygon(rot([(-u * 1.0, -u * 0.28), (u * 1.0, -u * 0.28), (u * 1.0, u * 0.28), (-u * 1.0, u * 0.28)], -0.6), fill=255)
    elif shape == "diamond":
        d.polygon([(c, c - u), (c + u * 0.65, c), (c, c + u), (c - u * 0.65, c)], fill=255)
    elif shape == "ring":
        d.ellipse([c - u * 0.82, c - u * 0.82, c + u * 0.82, c + u * 0.82], fill=255)
    m = soften(m, 2.5 * S)
    if shape == "ring":
        ImageDraw.Draw(m).ellipse([c - u * 0.4, c - u * 0.4, c + u * 0.4, c + u * 0.4], fill=0)
    m = shrink(m, (n, n))
    rgb = hexrgb(colour)
    face = vgradient((n, n), mix(rgb, (255, 255, 255), 0.3), mix(rgb, (0, 0, 0), 0.06), 0.2, 0.8)
    face.putalpha(m)
    return face


def rounded_mask(size, box, radius, width=0):
    w, h = size
    m = Image.new("L", (w * S, h * S), 0)
    bx = [v * S for v in box]
    if width:
        ImageDraw.Draw(m).rounded_rectangle(bx, radius * S, outline=255, width=round(width * S))
    else:
        ImageDraw.Draw(m).rounded_rectangle(bx, radius * S, fill=255)
    return shrink(m, size)


def tile_sentence():
    size = (160, 120)
    out = solid(size, (226, 231, 242), rounded_mask(size, [0, 0, 159.9, 119.9], 32))
    out = Image.alpha_composite(out, solid(size, (255, 255, 255), rounded_mask(size, [0, 0, 159.9, 114], 32)))
    return Image.alpha_composite(out, solid(size, (208, 214, 230), rounded_mask(size, [1, 1, 158.9, 118.9], 31, 2)))


def rounded_path(x0, y0, x1, y1, r, step=1.0):
    """Points along a rounded rectangle, clockwise from the top-left straight, about step apart."""
    pts = []
    segs = [((x0 + r, y0), (x1 - r, y0)), ((x1 - r, y0 + r), -90), ((x1, y0 + r), (x1, y1 - r)), ((x1 - r, y1 - r), 0),
            ((x1 - r, y1), (x0 + r, y1)), ((x0 + r, y1 - r), 90), ((x0, y1 - r), (x0, y0 + r)), ((x0 + r, y0 + r), 180)]
    for seg in segs:
        if isinstance(seg[1], tuple):
            (ax, ay), (bx, by) = seg
            k = max(1, round(math.hypot(bx - ax, by - ay) / step))
            pts += [(ax + (bx - ax) * i / k, ay + (by - ay) * i / k) for i in range(k)]
        else:
            (cx, cy), a0 = seg
            k = max(1, round(math.pi / 2 * r / step))
            pts += [(cx + r * math.cos(math.radians(a0 + 90 * i / k)), cy + r * math.sin(math.radians(a0 + 90 * i / k))) for i in range(k)]
    return pts


def tile_blank():
    size = (160, 120)
    out = solid(size, (255, 255, 255), scale_alpha(rounded_mask(size, [2, 2, 158, 118], 30), 0.45))
    m = Image.new("L", (size[0] * S, size[1] * S), 0)
    d = ImageDraw.Draw(m)
    pts = rounded_path(3.5 * S, 3.5 * S, 156.5 * S, 116.5 * S, 29 * S, 0.5 * S)
    dash, gap = 12 * S, 9 * S
    run, on, seg = 0.0, True, [pts[0]]
    for a, b in zip(pts, pts[1:] + pts[:1]):
        run += math.hypot(b[0] - a[0], b[1] - a[1])
        if on:
            seg.append(b)
        if on and run >= dash:
            stroke(d, seg, 4 * S)
            on, run, seg = False, 0.0, []
        elif not on and run >= gap:
            on, run, seg = True, 0.0, [b]
    if on and len(seg) > 1:
        stroke(d, seg, 4 * S)
    return Image.alpha_composite(out, solid(size, (160, 170, 198), shrink(m, size)))


def word_bubble():
    size = (240, 120)
    body = [8, 6, 232, 106]
    m = rounded_mask(size, body, 50)
    out = drop_shadow(m, 5, 4, 0.3)
    face = vgradient(size, (255, 255, 255), (232, 244, 255), 0.1, 0.8)
    face.putalpha(m)
    out = Image.alpha_composite(out, face)
    return Image.alpha_composite(out, solid(size, (178, 212, 240), rounded_mask(size, [b + d for b, d in zip(body, (1, 1, -1, -1))], 49, 3)))


# ---------------------------------------------------------------- contact sheet

def contact_sheet():
    font = ImageFont.truetype(FONT, 20)
    title = ImageFont.truetype(FONT, 30)
    W = 2040
    sheet = Image.new("RGB", (W, 2220), (236, 238, 244))
    d = ImageDraw.Draw(sheet)
    got = dict(WRITTEN)
    y = 16

    def heading(text):
        nonlocal y
        d.text((24, y), text, font=title, fill=(60, 60, 80))
        y += 46

    def put(img, x, yy, w, h, label=None):
        t = img.copy()
        t.thumbnail((w, h), Image.LANCZOS)
        sheet.paste(t, (x + (w - t.width) // 2, yy + (h - t.height) // 2), t)
        if label:
            lw = d.textlength(label, font=font)
            d.text((x + (w - lw) / 2, yy + h + 2), label, font=font, fill=(50, 50, 60))

    heading("Letters (with their shadows below)")
    for row in (0, 1):
        for i, ch in enumerate("abcdefghijklm" if row == 0 else "nopqrstuvwxyz"):
            x = 24 + i * 154
            put(got[f"Letters/{ch}.png"], x, y, 140, 140)
            put(got[f"Letters/Shadows/{ch}.png"], x, y + 140, 140, 140)
        y += 296
    heading("Backgrounds")
    for i, name in enumerate(("home", "selection", "word_game", "video")):
        put(got[f"UI/Backgrounds/{name}.png"], 24 + i * 500, y, 480, 270, name)
    y += 310
    heading("Buttons")
    for i, name in enumerate(BUTTONS):
        put(got[f"UI/Buttons/{name}.png"], 24 + i * 198, y, 180, 180, name)
    y += 224
    heading("Curtain (both halves), star burst, confetti, tiles, word bubble")
    cur = got["UI/curtain.png"]
    pair = Image.new("RGBA", (1920, 1080), (0, 0, 0, 0))
    pair.paste(cur, (0, 0))
    pair.paste(cur.transpose(Image.FLIP_LEFT_RIGHT), (960, 0))
    put(pair, 24, y, 480, 270, "curtain.png, mirrored")
    put(got["UI/star_burst.png"], 530, y, 256, 256, "star_burst")
    for i, (shape, _) in enumerate(CONFETTI):
        put(got[f"UI/Confetti/{shape}.png"], 810 + (i % 4) * 90, y + (i // 4) * 110, 64, 64, shape)
    put(got["UI/tile_sentence.png"], 1200, y, 160, 120, "tile_sentence")
    put(got["UI/tile_blank.png"], 1400, y, 160, 120, "tile_blank")
    put(got["UI/word_bubble.png"], 1600, y, 240, 120, "word_bubble")
    # 9-slice check: the tile and the bubble stretched wide
    tw = Image.new("RGBA", (400, 120))
    t = got["UI/tile_sentence.png"]
    tw.paste(t.crop((0, 0, 40, 120)), (0, 0))
    tw.paste(t.crop((40, 0, 120, 120)).resize((320, 120)), (40, 0))
    tw.paste(t.crop((120, 0, 160, 120)), (360, 0))
    put(tw, 1200, y + 150, 400, 120, "tile stretched")
    bw = Image.new("RGBA", (480, 120))
    b = got["UI/word_bubble.png"]
    bw.paste(b.crop((0, 0, 64, 120)), (0, 0))
    bw.paste(b.crop((64, 0, 176, 120)).resize((352, 120)), (64, 0))
    bw.paste(b.crop((176, 0, 240, 120)), (416, 0))
    put(bw, 1200 + 420, y + 150, 400, 120, "bubble stretched")
    y += 300
    # the pieces on a scene, as they will be seen
    heading("On a scene")
    scene = got["UI/Backgrounds/word_game.png"].copy()
    tiles = ["tile_sentence", "tile_blank", "tile_sentence"]
    for i, tname in enumerate(tiles):
        scene.alpha_composite(got[f"UI/{tname}.png"], (660 + i * 200, 480))
    for i, ch in enumerate("cat"):
        scene.alpha_composite(got[f"Letters/{ch}.png"], (600 + i * 240, 160))
    scene.alpha_composite(got["UI/Buttons/back.png"], (40, 40))
    scene.alpha_composite(got["UI/Buttons/next_word.png"], (1688, 848))
    scene.alpha_composite(got["UI/word_bubble.png"], (300, 720))
    scene.alpha_composite(got["UI/star_burst.png"], (1400, 300))
    put(scene, 24, y, 960, 540)
    home = got["UI/Backgrounds/home.png"].copy()
    home.alpha_composite(got["UI/Buttons/play.png"].resize((384, 384), Image.LANCZOS), (768, 348))
    home.alpha_composite(got["UI/Buttons/settings.png"], (1688, 40))
    home.alpha_composite(got["UI/Buttons/music_on.png"], (1480, 40))
    put(home, 1030, y, 960, 540)
    sheet.save(SHEET, optimize=True)


def main():
    build_letters()
    for name, fn in (("home", bg_home), ("selection", bg_selection), ("word_game", bg_word_game), ("video", bg_video)):
        save(fn().convert("RGB").convert("RGBA"), f"UI/Backgrounds/{name}.png")
    for name, colour in BUTTONS.items():
        save(button(name, colour), f"UI/Buttons/{name}.png")
    save(curtain(), "UI/curtain.png")
    save(star_burst(), "UI/star_burst.png")
    for shape, colour in CONFETTI:
        save(confetti(shape, colour), f"UI/Confetti/{shape}.png")
    save(tile_sentence(), "UI/tile_sentence.png")
    save(tile_blank(), "UI/tile_blank.png")
    save(word_bubble(), "UI/word_bubble.png")
    contact_sheet()
    total = sum(os.path.getsize(os.path.join(RES, rel)) for rel, _ in WRITTEN)
    print(f"{len(WRITTEN)} pictures, {total / 1024 / 1024:.2f} MB; contact sheet {os.path.relpath(SHEET, ROOT)}")
    if total > BUDGET:
        sys.exit(f"art totals {total} bytes, over the {BUDGET} byte budget")


if __name__ == "__main__":
    main()
