"""The lessons' backdrops, drawn with Pillow at 1920x1080: soft pastel places with a clear floor line about a third
of the way up (y = 0.3 of the frame from the bottom), no words, letters or digits anywhere."""
import math
import random

from PIL import Image, ImageDraw, ImageFilter

W, H = 1920, 1080
FLOOR = int(H * 0.70)   # the floor line, in pixels from the top (0.3 of the frame from the bottom)


def mix(a, b, t):
    return tuple(int(round(x + (y - x) * t)) for x, y in zip(a, b))


def gradient(im, top, bottom, y0=0, y1=None):
    y1 = H if y1 is None else y1
    d = ImageDraw.Draw(im)
    for y in range(y0, y1):
        d.line([(0, y), (W, y)], fill=mix(top, bottom, (y - y0) / max(1, y1 - y0 - 1)))


def soft(im, draw_fn, blur=0):
    """Draws on a layer of its own and lays it over the picture, blurred a little for a painted look."""
    layer = Image.new("RGBA", im.size, (0, 0, 0, 0))
    draw_fn(ImageDraw.Draw(layer))
    if blur:
        layer = layer.filter(ImageFilter.GaussianBlur(blur))
    im.alpha_composite(layer)


def cloud(d, cx, cy, s, fill=(255, 255, 255, 235)):
    for dx, dy, r in ((-1.0, 0.15, 0.55), (-0.35, -0.25, 0.7), (0.4, -0.1, 0.62), (1.0, 0.2, 0.45), (0, 0.25, 0.6)):
        d.ellipse([cx + (dx - r) * s, cy + (dy - r) * s, cx + (dx + r) * s, cy + (dy + r) * s], fill=fill)


def sky(im, top=(150, 205, 245), bottom=(215, 238, 252), clouds=3, seed=1, y1=FLOOR):
    gradient(im, top, bottom, 0, y1)
    rng = random.Random(seed)
    soft(im, lambda d: [cloud(d, rng.uniform(0.08, 0.92) * W, rng.uniform(0.08, 0.3) * H, rng.uniform(55, 85))
                        for _ in range(clouds)], blur=2)


def hills(im, colour, base, amp, waves, phase=0.0):
    pts = [(0, H)]
    for x in range(0, W + 20, 20):
        pts.append((x, base - amp * (0.5 + 0.5 * math.sin(x / W * math.pi * waves + phase))))
    pts.append((W, H))
    soft(im, lambda d: d.polygon(pts, fill=colour + (255,)), blur=1.5)


def ground(im, top, bottom, y0=FLOOR):
    gradient(im, top, bottom, y0, H)


def flowers(im, seed, y0, y1, n=14):
    rng = random.Random(seed)
    cols = [(255, 150, 170), (255, 210, 110), (200, 160, 240), (255, 255, 255)]

    def draw(d):
        for _ in range(n):
            x, y, r = rng.uniform(20, W - 20), rng.uniform(y0, y1), rng.uniform(9, 14)
            c = rng.choice(cols)
            for k in range(5):
                a = k * 2 * math.pi / 5
                d.ellipse([x + math.cos(a) * r - r * 0.7, y + math.sin(a) * r - r * 0.7,
                           x + math.cos(a) * r + r * 0.7, y + math.sin(a) * r + r * 0.7], fill=c + (255,))
            d.ellipse([x - r * 0.5, y - r * 0.5, x + r * 0.5, y + r * 0.5], fill=(255, 200, 60, 255))
    soft(im, draw, blur=0.8)


def window(im, x, y, w, h, night=False):
    def draw(d):
        d.rounded_rectangle([x - 16, y - 16, x + w + 16, y + h + 16], 26, fill=(255, 255, 255, 255))
        top, bottom = ((40, 50, 110), (90, 90, 160)) if night else ((150, 205, 245), (215, 238, 252))
        for yy in range(h):
            d.line([(x, y + yy), (x + w, y + yy)], fill=mix(top, bottom, yy / h) + (255,))
        if night:
            d.ellipse([x + w * 0.62, y + h * 0.15, x + w * 0.62 + h * 0.22, y + h * 0.37], fill=(255, 245, 200, 255))
            for sx, sy in ((0.2, 0.25), (0.35, 0.6), (0.8, 0.7), (0.15, 0.8)):
                d.ellipse([x + w * sx - 4, y + h * sy - 4, x + w * sx + 4, y + h * sy + 4], fill=(255, 250, 220, 255))
        else:
            cloud(d, x + w * 0.35, y + h * 0.35, h * 0.09)
        d.rectangle([x + w / 2 - 7, y, x + w / 2 + 7, y + h], fill=(255, 255, 255, 255))
        d.rectangle([x, y + h / 2 - 7, x + w, y + h / 2 + 7], fill=(255, 255, 255, 255))
    soft(im, draw, blur=1)


def floorboards(im, top, bottom):
    ground(im, top, bottom)

    def draw(d):
        for i in range(1, 7):
            y = FLOOR + (H - FLOOR) * (i / 7) ** 1.3
            d.line([(0, y), (W, y)], fill=mix(bottom, (120, 80, 60), 0.12) + (120,), width=3)
    soft(im, draw, blur=1)
    soft(im, lambda d: d.rectangle([0, FLOOR - 10, W, FLOOR + 6], fill=(255, 255, 255, 200)), blur=1)


def bedroom():
    im = Image.new("RGBA", (W, H))
    gradient(im, (226, 214, 245), (242, 230, 250), 0, FLOOR)
    window(im, int(W * 0.68), int(H * 0.12), 380, 300, night=True)
    floorboards(im, (236, 205, 170), (222, 186, 150))
    soft(im, lambda d: d.ellipse([W * 0.2, H * 0.8, W * 0.8, H * 0.97], fill=(255, 190, 200, 255)), blur=2)
    return im


def playroom():
    im = Image.new("RGBA", (W, H))
    gradient(im, (206, 238, 226), (228, 247, 238), 0, FLOOR)
    window(im, int(W * 0.12), int(H * 0.12), 360, 280)
    floorboards(im, (240, 214, 178), (226, 194, 156))
    soft(im, lambda d: d.ellipse([W * 0.25, H * 0.8, W * 0.75, H * 0.96], fill=(180, 210, 250, 255)), blur=2)
    return im


def kitchen():
    im = Image.new("RGBA", (W, H))
    gradient(im, (255, 242, 200), (255, 248, 222), 0, FLOOR)
    window(im, int(W * 0.4), int(H * 0.1), 380, 260)

    def tiles(d):
        y0 = int(H * 0.46)
        for x in range(0, W, 90):
            for y in range(y0, FLOOR, 90):
                c = (250, 250, 255, 255) if ((x + y) // 90) % 2 == 0 else (215, 235, 250, 255)
                d.rectangle([x, y, x + 88, y + 88], fill=c)
    soft(im, tiles)
    ground(im, (230, 200, 170), (215, 180, 150))
    # a table top, the floor line of the kitchen's things
    soft(im, lambda d: d.rounded_rectangle([W * 0.1, FLOOR - 18, W * 0.9, FLOOR + 22], 18, fill=(250, 170, 140, 255)), blur=1)
    return im


def garden():
    im = Image.new("RGBA", (W, H))
    sky(im, seed=2)
    hills(im, (170, 220, 150), FLOOR - 40, 60, 1.5)

    def fence(d):
        for x in range(-20, W + 60, 70):
            d.rounded_rectangle([x, FLOOR - 150, x + 40, FLOOR + 10], 14, fill=(255, 250, 240, 255))
        d.rectangle([0, FLOOR - 110, W, FLOOR - 90], fill=(255, 250, 240, 255))
    soft(im, fence, blur=1)
    ground(im, (150, 215, 120), (120, 195, 100))
    flowers(im, 3, FLOOR + 40, H - 30)
    return im


def park():
    im = Image.new("RGBA", (W, H))
    sky(im, seed=4)
    hills(im, (175, 225, 160), FLOOR - 60, 90, 2.2, 1.0)

    def trees(d):
        for x, s in ((0.08, 1.0), (0.9, 1.2)):
            cx, base = x * W, FLOOR + 10
            d.rounded_rectangle([cx - 22 * s, base - 230 * s, cx + 22 * s, base], 10, fill=(170, 120, 90, 255))
            for dx, dy, r in ((0, -300, 120), (-80, -240, 90), (80, -240, 90)):
                d.ellipse([cx + (dx - r) * s, base + (dy - r) * s, cx + (dx + r) * s, base + (dy + r) * s],
                          fill=(120, 195, 110, 255))
    soft(im, trees, blur=1)
    ground(im, (160, 220, 130), (125, 200, 105))
    soft(im, lambda d: d.polygon([(W * 0.4, FLOOR), (W * 0.6, FLOOR), (W * 0.8, H), (W * 0.2, H)],
                                 fill=(240, 225, 190, 255)), blur=2)
    return im


def hill():
    im = Image.new("RGBA", (W, H))
    sky(im, seed=5, y1=H)
    soft(im, lambda d: d.polygon([(0, H), (0, H * 0.78), (W * 0.55, H * 0.36), (W * 0.75, H * 0.33), (W, H * 0.4), (W, H)],
                                 fill=(150, 215, 125, 255)), blur=2)
    soft(im, lambda d: d.line([(0, H * 0.8), (W * 0.55, H * 0.39), (W * 0.75, H * 0.36), (W, H * 0.43)],
                              fill=(240, 225, 190, 255), width=40, joint="curve"), blur=2)
    flowers(im, 6, H * 0.85, H - 20, 8)
    return im


def street():
    im = Image.new("RGBA", (W, H))
    sky(im, seed=7)

    def houses(d):
        cols = [(255, 200, 190), (200, 225, 255), (255, 235, 170), (210, 240, 200), (235, 210, 250)]
        x, i = -40, 0
        while x < W:
            w = 300 + (i * 37) % 80
            h = 260 + (i * 53) % 120
            c = cols[i % len(cols)]
            d.rectangle([x, FLOOR - 40 - h, x + w, FLOOR - 40], fill=c + (255,))
            d.polygon([(x - 20, FLOOR - 40 - h), (x + w / 2, FLOOR - 40 - h - 110), (x + w + 20, FLOOR - 40 - h)],
                      fill=mix(c, (160, 90, 90), 0.35) + (255,))
            for wx in (0.22, 0.62):
                d.rounded_rectangle([x + w * wx, FLOOR - 40 - h * 0.75, x + w * wx + 60, FLOOR - 40 - h * 0.75 + 60], 10,
                                    fill=(255, 255, 240, 255))
            x += w + 30
            i += 1
    soft(im, houses, blur=1)
    soft(im, lambda d: d.rectangle([0, FLOOR - 40, W, FLOOR + 10], fill=(225, 220, 230, 255)))
    ground(im, (170, 170, 185), (150, 150, 168), FLOOR + 10)
    soft(im, lambda d: [d.rounded_rectangle([x, H * 0.86, x + 120, H * 0.86 + 16], 8, fill=(255, 255, 255, 230))
                        for x in range(40, W, 260)])
    return im


def farm():
    im = Image.new("RGBA", (W, H))
    sky(im, seed=8)
    hills(im, (200, 230, 150), FLOOR - 30, 70, 1.2, 2.0)

    def barn(d):
        x, y, w, h = W * 0.72, FLOOR - 300, 320, 270
        d.rectangle([x, y, x + w, y + h], fill=(235, 110, 100, 255))
        d.polygon([(x - 30, y), (x + w / 2, y - 120), (x + w + 30, y)], fill=(200, 80, 80, 255))
        d.rectangle([x + w * 0.33, y + h * 0.4, x + w * 0.67, y + h], fill=(255, 245, 235, 255))
        for x0 in range(0, int(W * 0.68), 110):
            d.rectangle([x0, FLOOR - 120, x0 + 22, FLOOR], fill=(255, 245, 230, 255))
        d.rectangle([0, FLOOR - 100, W * 0.68, FLOOR - 84], fill=(255, 245, 230, 255))
        d.rectangle([0, FLOOR - 60, W * 0.68, FLOOR - 44], fill=(255, 245, 230, 255))
    soft(im, barn, blur=1)
    ground(im, (175, 215, 120), (145, 195, 100))
    return im


def pond():
    im = Image.new("RGBA", (W, H))
    sky(im, seed=9)
    hills(im, (175, 225, 160), FLOOR - 40, 60, 1.8)
    ground(im, (160, 220, 130), (130, 205, 110))
    soft(im, lambda d: d.ellipse([W * 0.12, FLOOR + 30, W * 0.88, H + 160], fill=(130, 195, 240, 255)), blur=2)
    soft(im, lambda d: [d.arc([W * a, H * b, W * a + 220, H * b + 40], 200, 340, fill=(220, 240, 255, 255), width=8)
                        for a, b in ((0.25, 0.8), (0.55, 0.86), (0.4, 0.93))], blur=1)
    return im


def sea():
    im = Image.new("RGBA", (W, H))
    sky(im, seed=10, y1=int(H * 0.5))
    gradient(im, (120, 190, 235), (90, 160, 220), int(H * 0.5), H)

    def waves(d):
        for row, y in enumerate(range(int(H * 0.56), H, 90)):
            for x in range(-100 + (row % 2) * 80, W + 100, 200):
                d.arc([x, y, x + 160, y + 50], 200, 340, fill=(220, 240, 255, 210), width=7)
    soft(im, waves, blur=1)
    return im


def sky_day():
    im = Image.new("RGBA", (W, H))
    sky(im, (140, 200, 245), (220, 240, 253), clouds=0, y1=H)
    rng = random.Random(11)
    soft(im, lambda d: [cloud(d, rng.uniform(0.05, 0.95) * W, rng.uniform(0.15, 0.95) * H, rng.uniform(60, 95))
                        for _ in range(7)], blur=2)
    return im


def night():
    im = Image.new("RGBA", (W, H))
    gradient(im, (40, 45, 110), (110, 100, 170), 0, H)
    rng = random.Random(12)

    def stars(d):
        for _ in range(70):
            x, y, r = rng.uniform(0, W), rng.uniform(0, H * 0.7), rng.uniform(2, 5)
            d.ellipse([x - r, y - r, x + r, y + r], fill=(255, 250, 220, 230))
    soft(im, stars, blur=0.6)
    hills(im, (70, 90, 140), FLOOR + 20, 60, 1.6)
    ground(im, (75, 95, 145), (60, 80, 130), FLOOR + 80)
    return im


def snow():
    im = Image.new("RGBA", (W, H))
    sky(im, (190, 215, 240), (230, 240, 250), seed=13)
    hills(im, (245, 250, 255), FLOOR - 20, 70, 1.4)

    def trees(d):
        for x, s in ((0.1, 1.0), (0.86, 1.2), (0.95, 0.8)):
            cx, base = x * W, FLOOR
            d.rectangle([cx - 15 * s, base - 60 * s, cx + 15 * s, base], fill=(160, 120, 100, 255))
            for k in range(3):
                y = base - 60 * s - k * 80 * s
                d.polygon([(cx - (130 - 30 * k) * s, y), (cx, y - 150 * s), (cx + (130 - 30 * k) * s, y)],
                          fill=(150, 200, 180, 255))
                d.polygon([(cx - 40 * s, y - 100 * s), (cx, y - 150 * s), (cx + 40 * s, y - 100 * s)], fill=(255, 255, 255, 255))
    soft(im, trees, blur=1)
    ground(im, (250, 252, 255), (232, 240, 250))
    return im


def puddle():
    im = Image.new("RGBA", (600, 150), (0, 0, 0, 0))
    d = ImageDraw.Draw(im)
    d.ellipse([10, 10, 590, 140], fill=(125, 185, 238, 255))
    d.ellipse([60, 30, 540, 115], fill=(160, 210, 248, 255))
    d.arc([120, 45, 300, 85], 190, 340, fill=(235, 248, 255, 255), width=8)
    return im.filter(ImageFilter.GaussianBlur(1))


def mud():
    im = Image.new("RGBA", (600, 150), (0, 0, 0, 0))
    d = ImageDraw.Draw(im)
    d.ellipse([10, 10, 590, 140], fill=(150, 105, 70, 255))
    d.ellipse([70, 30, 530, 115], fill=(170, 122, 84, 255))
    for x, y, r in ((160, 60, 16), (380, 80, 12), (470, 50, 10)):
        d.ellipse([x - r, y - r, x + r, y + r], fill=(125, 85, 55, 255))
    return im.filter(ImageFilter.GaussianBlur(1))


def sand():
    im = Image.new("RGBA", (500, 220), (0, 0, 0, 0))
    d = ImageDraw.Draw(im)
    d.chord([10, 20, 490, 420], 180, 360, fill=(245, 205, 120, 255))
    d.chord([70, 60, 430, 380], 200, 340, fill=(252, 222, 150, 255))
    for x, y in ((150, 150), (260, 110), (350, 160), (210, 190), (310, 200)):
        d.ellipse([x - 6, y - 6, x + 6, y + 6], fill=(220, 175, 95, 255))
    return im.filter(ImageFilter.GaussianBlur(1))


# Props drawn here rather than taken from the emoji font, named in a lesson by their name.
PROPS = {"puddle": puddle, "mud": mud, "sand": sand}

BACKDROPS = {
    "bedroom": bedroom, "playroom": playroom, "kitchen": kitchen, "garden": garden, "park": park, "hill": hill,
    "street": street, "farm": farm, "pond": pond, "sea": sea, "sky": sky_day, "night": night, "snow": snow,
}
