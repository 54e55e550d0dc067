"""The coloring pictures, each drawn from simple shapes on a `Picture` in 0-512 picture units.

A picture is a white area to paint and ink lines over it: the ink follows the area's outer edge, and parts drawn
with line=True (a window, a wheel, an ear) keep an outline of their own, so a child sees separate parts to fill.
Keep every closed part big enough for a small finger: no part under about 50 units across.
"""
import math

from PIL import Image, ImageChops, ImageDraw, ImageFilter

from sticker import smooth

SIZE = 512
S = 4                       # drawing scale
INK = (62, 48, 80, 255)     # the game's ink purple
LINE = 12 * S               # ink width at the drawing scale


def p(x, y):
    """A point given in 0-512 picture units, at the drawing scale."""
    return (x * S, y * S)


def box(x0, y0, x1, y1):
    return [x0 * S, y0 * S, x1 * S, y1 * S]


def blank():
    return Image.new("L", (SIZE * S, SIZE * S), 0)


def band(points, width):
    """A mask of a thick line through points in picture units, with round ends and joints."""
    m = blank()
    d = ImageDraw.Draw(m)
    pts, w = [p(x, y) for x, y in points], width * S
    # Segment by segment with a disc at every point: one wide line with joints leaves pinholes at sharp bends.
    for a, b in zip(pts, pts[1:]):
        d.line([a, b], fill=255, width=round(w))
    for x, y in pts:
        d.ellipse([x - w / 2, y - w / 2, x + w / 2, y + w / 2], fill=255)
    return m


def mask_of(draw):
    """A mask drawn by draw(ImageDraw, p, box) in picture units."""
    m = blank()
    draw(ImageDraw.Draw(m))
    return m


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

    # A part with a line of its own lies on top: the ink of what it covers goes, its own outline shows.
    def _cover(self, draw):
        m = blank()
        draw(ImageDraw.Draw(m))
        self.ink.paste(0, (0, 0), m)

    def ellipse(self, b, line=False):
        self.a.ellipse(box(*b), fill=255)
        if line:
            self._cover(lambda d: d.ellipse(box(*b), fill=255))
            self.i.ellipse(box(*b), outline=255, width=LINE)

    def polygon(self, points, line=False):
        pts = [p(x, y) for x, y in points]
        self.a.polygon(pts, fill=255)
        if line:
            self._cover(lambda d: d.polygon(pts, fill=255))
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

    def detail_shape(self, points):
        """A small shape filled with ink (a nose), too small to be a part of its own."""
        self.i.polygon([p(x, y) for x, y in points], fill=255)
        self.detail_line(points + points[:1], 0.5)

    def detail_dot(self, x, y, r):
        self.i.ellipse(box(x - r, y - r, x + r, y + r), fill=255)

    def shape(self, mask, line=False):
        """Any shape given as a mask at the drawing scale; with line, an outline of its own just inside its edge."""
        self.area.paste(255, (0, 0), mask)
        if line:
            self.ink.paste(0, (0, 0), mask)
            inner = mask.filter(ImageFilter.GaussianBlur(LINE / 2.3)).point(lambda v: 255 if v >= 252 else 0)
            self.ink.paste(255, (0, 0), ImageChops.subtract(mask, inner))

    def stroke(self, points, width, line=False):
        """A thick band through points, round at its ends and bends, part of the area."""
        self.shape(band(points, width), line)

    def render(self):
        """The white area and the ink lines, each 512x512 RGBA."""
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



def rotate(points, cx, cy, degrees):
    a = math.radians(degrees)
    ca, sa = math.cos(a), math.sin(a)
    return [(cx + (x - cx) * ca - (y - cy) * sa, cy + (x - cx) * sa + (y - cy) * ca) for x, y in points]


def circle_mask(cx, cy, r):
    return mask_of(lambda d: d.ellipse(box(cx - r, cy - r, cx + r, cy + r), fill=255))


def cat():
    pic = Picture()
    tail = [(320, 450), (486, 452), (470, 300), (404, 256)]                                # a curve's four handles
    pic.stroke([tuple((1 - t) ** 3 * a + 3 * (1 - t) ** 2 * t * b + 3 * (1 - t) * t ** 2 * c + t ** 3 * d
                      for a, b, c, d in zip(*tail)) for t in (k / 24 for k in range(25))], 52, line=True)
    pic.ellipse((136, 250, 376, 476), line=True)                                       # body
    for side in (-1, 1):
        pic.polygon([(256 + side * 106, 168), (256 + side * 90, 30), (256 + side * 14, 104)], line=True)  # ears
    pic.ellipse((146, 84, 366, 290), line=True)                                        # head
    for side in (-1, 1):
        pic.ellipse((256 + side * 58 - 52, 420, 256 + side * 58 + 52, 488), line=True)  # paws
        pic.detail_dot(256 + side * 44, 174, 14)                                       # eyes
        pic.detail_line([(256 + side * 60, 222), (256 + side * 124, 210)], 0.5)        # whiskers
        pic.detail_line([(256 + side * 60, 236), (256 + side * 122, 244)], 0.5)
    pic.detail_shape([(238, 200), (274, 200), (256, 220)])                            # nose
    pic.detail_line([(256, 220), (256, 232), (238, 246)], 0.5)
    pic.detail_line([(256, 232), (274, 246)], 0.5)
    return pic


def banana():
    pic = Picture()
    cx, cy, r, turn = 256, 80, 250, -20
    outer, inner, ridge = [], [], []
    for k in range(41):
        t = k / 40
        a = math.radians(150 - 120 * t)
        w = 20 + 120 * math.sin(math.pi * t) ** 0.7
        outer.append((cx + r * math.cos(a), cy + r * math.sin(a)))
        inner.append((cx + (r - w) * math.cos(a), cy + (r - w) * math.sin(a)))
        if 0.1 <= t <= 0.9:
            ridge.append((cx + (r - w * 0.42) * math.cos(a), cy + (r - w * 0.42) * math.sin(a)))
    (ox, oy), (ix, iy), (px, py) = outer[-1], inner[-1], outer[-2]
    ex, ey = (ox + ix) / 2, (oy + iy) / 2
    dx, dy = ox - px, oy - py
    n = math.hypot(dx, dy)
    stem = [(ex - dx / n * 10, ey - dy / n * 10), (ex + dx / n * 40, ey + dy / n * 40)]
    turned = [rotate(pts, 256, 260, turn) for pts in (outer + inner[::-1], stem, ridge)]
    pic.stroke(turned[1], 46, line=True)                                                # stem
    pic.polygon(turned[0], line=True)
    pic.detail_line(turned[2], 0.7)
    tip = rotate([outer[0]], 256, 260, turn)[0]
    pic.detail_dot(tip[0] + 8, tip[1] - 6, 12)                                          # the dark tip
    return pic


def car():
    pic = Picture()
    pic.polygon([(150, 240), (190, 150), (340, 150), (400, 240)])                      # cabin
    pic.shape(mask_of(lambda d: d.rounded_rectangle(box(40, 230, 472, 372), 48 * S, fill=255)))
    pic.polygon([(204, 176), (256, 176), (256, 236), (178, 236)], line=True)           # windows
    pic.polygon([(282, 176), (330, 176), (368, 236), (282, 236)], line=True)
    pic.detail_line([(270, 240), (270, 350)], 0.8)                                     # door
    pic.detail_line([(292, 268), (322, 268)], 0.8)
    pic.ellipse((436, 250, 492, 306), line=True)                                       # headlight
    for x in (134, 378):
        pic.ellipse((x - 62, 300, x + 62, 424), line=True)                             # wheels
        pic.ellipse((x - 26, 336, x + 26, 388), line=True)
    return pic


def boat():
    pic = Picture()
    pic.rect((248, 40, 264, 340))                                                      # mast
    pic.polygon([(264, 44), (344, 74), (264, 104)], line=True)                         # flag
    pic.polygon([(276, 120), (276, 320), (430, 320)], line=True)                       # sails
    pic.polygon([(236, 150), (236, 320), (110, 320)], line=True)
    pic.polygon([(50, 340), (462, 340), (400, 436), (112, 436)])                       # hull
    pic.detail_line([(50, 340), (462, 340)])
    pic.detail_line([(76, 382), (436, 382)], 0.8)
    for y, x0 in ((470, 60), (500, 170)):                                              # waves
        pic.detail_line([(x0 + 40 * k, y - 12 * (k % 2)) for k in range(8)], 0.6)
    return pic


def ball():
    pic = Picture()
    pic.ellipse((70, 70, 442, 442))
    for k in (-0.62, 0.62):
        pic.detail_line([(256 + k * 186 * math.sin(math.pi * t / 20), 70 + 372 * t / 20) for t in range(21)])
    pic.detail_line([(256, 70), (256, 442)])
    pic.detail_line([(150, 150), (126, 206)], 0.8)                                     # shine
    return pic


def teddy():
    pic = Picture()
    for side in (-1, 1):
        pic.ellipse((256 + side * 92 - 52, 40, 256 + side * 92 + 52, 144), line=True)  # ears
    pic.ellipse((140, 238, 372, 462))                                                  # body
    for side in (-1, 1):
        pic.shape(mask_of(lambda d, side=side: d.ellipse(box(256 + side * 120 - 46, 256, 256 + side * 120 + 46,
                                                               380), fill=255)).rotate(side * 28, center=p(256 + side * 120, 318)),
                  line=True)                                                           # arms
        pic.ellipse((256 + side * 70 - 56, 392, 256 + side * 70 + 56, 492), line=True)  # feet
    pic.ellipse((190, 292, 322, 420), line=True)                                       # tummy
    pic.ellipse((150, 70, 362, 270), line=True)                                        # head
    pic.ellipse((206, 170, 306, 246), line=True)                                       # snout
    pic.shape(mask_of(lambda d: d.ellipse(box(238, 178, 274, 202), fill=255)))
    pic.detail_dot(256, 190, 14)
    pic.detail_line([(256, 200), (256, 214)], 0.5)
    pic.detail_line([(236, 222), (256, 214), (276, 222)], 0.5)
    for side in (-1, 1):
        pic.detail_dot(256 + side * 46, 150, 13)
    return pic


def sun():
    pic = Picture()
    for k in range(10):
        a = k * math.pi / 5 - math.pi / 2
        side = 0.27
        pic.polygon([(256 + 120 * math.cos(a - side), 256 + 120 * math.sin(a - side)),
                     (256 + 236 * math.cos(a), 256 + 236 * math.sin(a)),
                     (256 + 120 * math.cos(a + side), 256 + 120 * math.sin(a + side))])
    pic.ellipse((116, 116, 396, 396), line=True)
    for side in (-1, 1):
        pic.detail_dot(256 + side * 48, 222, 17)
    pic.detail_line([(256 + 76 * math.cos(math.radians(a)), 270 + 56 * math.sin(math.radians(a)))
                     for a in range(20, 161, 10)], 0.9)
    return pic


def tree():
    pic = Picture()
    pic.polygon([(218, 300), (294, 300), (300, 440), (336, 478), (176, 478), (212, 440)])  # trunk
    crown = blank()
    for cx, cy, r in ((256, 130, 96), (160, 200, 86), (352, 200, 86), (200, 270, 80), (312, 270, 80),
                      (256, 230, 100)):
        crown.paste(255, (0, 0), circle_mask(cx, cy, r))
    pic.shape(crown, line=True)
    for cx, cy in ((186, 200), (300, 140), (330, 272), (224, 286)):
        pic.ellipse((cx - 30, cy - 30, cx + 30, cy + 30), line=True)                   # apples
    pic.detail_line([(240, 400), (256, 420), (254, 450)], 0.6)
    pic.detail_line([(40, 482), (472, 482)], 0.8)                                      # ground
    return pic


def face(pic, mood):
    """A child's face, the hair, ears and cheeks with lines of their own."""
    for side in (-1, 1):
        pic.ellipse((256 + side * 166 - 38, 250, 256 + side * 166 + 38, 340), line=True)  # ears
    pic.ellipse((96, 96, 416, 440), line=True)
    # The hair: a cap over the top of the head down to the forehead, its lower edge four curls.
    hair = [(256 + 180 * math.cos(math.radians(a)), 270 + 190 * math.sin(math.radians(a))) for a in range(202, 339, 4)]
    fringe = []
    left, right = hair[0][0], hair[-1][0]
    for n in range(4, 0, -1):                                   # right to left
        x0, x1 = left + (right - left) * (n - 1) / 4, left + (right - left) * n / 4
        fringe += [((x0 + x1) / 2 + (x1 - x0) / 2 * math.cos(math.radians(a)), 200 + 32 * math.sin(math.radians(a)))
                   for a in range(0, 181, 15)]
    pic.polygon(hair + fringe, line=True)
    if mood != "sleepy":
        for side in (-1, 1):
            pic.detail_dot(256 + side * 62, 274, 17)                                     # eyes
    if mood == "sleepy":
        for side in (-1, 1):
            pic.detail_line([(256 + side * 62 - 26, 268), (256 + side * 62, 284), (256 + side * 62 + 26, 268)], 0.9)
        pic.ellipse((226, 352, 286, 410), line=True)                                     # a yawn
        for x, y, k in ((420, 92, 1.0), (462, 34, 0.7)):                                 # z z
            pic.detail_line([(x - 22 * k, y - 22 * k), (x + 22 * k, y - 22 * k), (x - 22 * k, y + 22 * k),
                             (x + 22 * k, y + 22 * k)], 0.8)
    elif mood == "happy":
        for side in (-1, 1):
            pic.ellipse((256 + side * 112 - 30, 300, 256 + side * 112 + 30, 346), line=True)  # cheeks
        mouth = [(256 + 86 * math.cos(math.radians(a)), 344 + 70 * math.sin(math.radians(a))) for a in range(0, 181, 10)]
        pic.polygon(mouth, line=True)
    else:
        for side in (-1, 1):
            pic.detail_line([(256 + side * 42, 240), (256 + side * 86, 250)], 0.8)     # brows, raised in the middle
        pic.detail_line([(256 + 66 * math.cos(math.radians(a)), 420 + 46 * math.sin(math.radians(a)))
                         for a in range(205, 336, 10)], 0.9)
        pic.polygon([(186, 300)] + [(186 + 24 * math.cos(math.radians(a)), 354 + 24 * math.sin(math.radians(a)))
                                  for a in range(-30, 211, 15)], line=True)  # a tear
    pic.detail_line([(248, 310), (256, 322), (264, 310)], 0.6)                          # nose
    return pic


def happy():
    return face(Picture(), "happy")


def sad():
    return face(Picture(), "sad")


def sleepy():
    return face(Picture(), "sleepy")


def star_points(cx, cy, outer, inner, turn=-90):
    return [(cx + (outer if k % 2 == 0 else inner) * math.cos(math.radians(turn + k * 36)),
             cy + (outer if k % 2 == 0 else inner) * math.sin(math.radians(turn + k * 36))) for k in range(10)]


def duck():
    pic = Picture()
    pic.polygon([(100, 340), (52, 236), (170, 296)])                                   # tail
    pic.ellipse((70, 250, 420, 450))                                                   # body
    pic.stroke([(352, 170), (346, 300)], 104)                                         # neck
    pic.ellipse((276, 86, 426, 236))                                                   # head
    pic.polygon(smooth([(404, 128), (496, 160), (404, 206)], 2), line=True)            # beak
    pic.polygon([(120, 296)] + smooth([(200, 304), (300, 300), (336, 330), (300, 372), (210, 384), (150, 340)], 2)[2:-2],
                line=True)                                                             # wing, its tip to the tail
    pic.detail_dot(364, 146, 13)
    pic.detail_line([(60, 476), (140, 466), (220, 478), (300, 466), (380, 478), (450, 468)], 0.7)  # water
    return pic


def carrot():
    pic = Picture()
    for turn in (-34, 0, 34):                                                          # leaves
        leaf = mask_of(lambda d: d.ellipse(box(226, 24, 286, 170), fill=255))
        pic.shape(leaf.rotate(-turn, resample=Image.BICUBIC, center=p(256, 170)), line=True)
    pic.polygon(smooth([(170, 170), (342, 170), (300, 330), (262, 470), (250, 470), (212, 330)], 3), line=True)
    for y, x0, x1 in ((230, 196, 236), (290, 282, 318), (350, 226, 256), (410, 260, 274)):
        pic.detail_line([(x0, y), (x1, y + 6)], 0.6)                                   # the carrot's rings
    return pic


def rocket():
    pic = Picture()
    pic.polygon(smooth([(216, 372), (296, 372), (280, 430), (256, 490), (232, 430)], 2), line=True)  # flame
    for side in (-1, 1):
        pic.polygon([(256 + side * 66, 250), (256 + side * 136, 350), (256 + side * 132, 410),
                     (256 + side * 60, 380)], line=True)                               # fins
    outline = []
    for k in range(31):                                                                # a pointed nose, straight sides
        t = k / 30
        y = 40 + 340 * t
        half = 76 * min(1.0, math.sin(min(1.0, t / 0.45) * math.pi / 2) ** 0.8)
        outline.append((256 + half, y))
    pic.polygon(outline + [(512 - x, y) for x, y in reversed(outline)], line=True)
    pic.detail_line([(256 + 62, 140), (256 - 62, 140)])                                # the nose cone's edge
    pic.ellipse((212, 190, 300, 278), line=True)                                       # window
    return pic


def kite():
    pic = Picture()
    pic.detail_line([(256, 330), (222, 366), (232, 400), (286, 440), (288, 470), (262, 502)], 0.7)  # the tail
    for cx, cy in ((228, 392), (284, 462)):                                            # bows on it
        for side in (-1, 1):
            pic.polygon([(cx, cy), (cx + side * 60, cy - 38), (cx + side * 60, cy + 38)], line=True)
    pic.polygon([(256, 28), (396, 176), (256, 334), (116, 176)], line=True)
    pic.detail_line([(256, 28), (256, 334)], 0.8)
    pic.detail_line([(116, 176), (396, 176)], 0.8)
    return pic


def moon():
    pic = Picture()
    crescent = ImageChops.subtract(circle_mask(236, 256, 196), circle_mask(330, 196, 170))
    pic.shape(crescent)
    pic.polygon(star_points(350, 196, 84, 44), line=True)
    pic.detail_line([(88, 262), (104, 274), (120, 262)], 0.7)                          # a sleepy eye
    pic.detail_line([(110, 340), (134, 356), (160, 350)], 0.7)                         # and a smile
    return pic


# Every picture by name; a name that is a word of the content (in lower case) is that word's picture.
PICTURES = {"Cat": cat, "Fish": fish, "Duck": duck, "Apple": apple, "Banana": banana, "Carrot": carrot, "Car": car,
            "Boat": boat, "Rocket": rocket, "Ball": ball, "Teddy": teddy, "Kite": kite, "Flower": flower, "Sun": sun,
            "Moon": moon, "Star": star, "Tree": tree, "Happy": happy, "Sad": sad, "Sleepy": sleepy,
            "House": house}
