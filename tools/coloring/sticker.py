"""Drawing in the look of the game's buttons for the coloring screen's icons and card: bright parts with a thick ink
outline, a lighter top, a darker lower edge and a soft shadow below, drawn at four times the size and reduced.

Shapes are masks ("L" images at the drawing size) made from coordinates in picture units; a `Sticker` paints them
back to front, each part's outline covering what lies behind it.
"""
import math

from PIL import Image, ImageChops, ImageDraw, ImageFilter

S = 4                       # drawing scale
INK = (62, 48, 80)          # the game's ink purple
SHADE = (40, 30, 60)        # shadow tint, as on the buttons and cards


def hexrgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def mix(a, b, t):
    return tuple(round(x + (y - x) * t) for x, y in zip(a, b))


def rotate(points, cx, cy, degrees):
    """Points turned about (cx, cy), clockwise on screen for positive degrees."""
    a = math.radians(degrees)
    ca, sa = math.cos(a), math.sin(a)
    return [(cx + (x - cx) * ca - (y - cy) * sa, cy + (x - cx) * sa + (y - cy) * ca) for x, y in points]


def arc(cx, cy, rx, ry, start, end, steps=48):
    """Points along an ellipse from start to end degrees (clockwise from three o'clock on screen)."""
    return [(cx + rx * math.cos(math.radians(start + (end - start) * k / steps)),
             cy + ry * math.sin(math.radians(start + (end - start) * k / steps))) for k in range(steps + 1)]


def smooth(points, rounds=3):
    """A closed outline with its corners cut round (Chaikin's corner cutting)."""
    for _ in range(rounds):
        out = []
        for (x0, y0), (x1, y1) in zip(points, points[1:] + points[:1]):
            out += [(0.75 * x0 + 0.25 * x1, 0.75 * y0 + 0.25 * y1), (0.25 * x0 + 0.75 * x1, 0.25 * y0 + 0.75 * y1)]
        points = out
    return points


def ring(cx, cy, r0, r1, start, end, steps=64):
    """The outline of a band between radii r0 and r1 from start to end degrees."""
    return arc(cx, cy, r1, r1, start, end, steps) + arc(cx, cy, r0, r0, end, start, steps)


class Shapes:
    """Makes masks for a picture of `size` units, drawn at S times."""

    def __init__(self, size):
        self.size = size
        self.px = size * S

    def blank(self):
        return Image.new("L", (self.px, self.px), 0)

    def _pts(self, points):
        return [(x * S, y * S) for x, y in points]

    def polygon(self, points):
        m = self.blank()
        ImageDraw.Draw(m).polygon(self._pts(points), fill=255)
        return m

    def ellipse(self, x0, y0, x1, y1):
        m = self.blank()
        ImageDraw.Draw(m).ellipse([x0 * S, y0 * S, x1 * S, y1 * S], fill=255)
        return m

    def circle(self, cx, cy, r):
        return self.ellipse(cx - r, cy - r, cx + r, cy + r)

    def rrect(self, x0, y0, x1, y1, r):
        m = self.blank()
        ImageDraw.Draw(m).rounded_rectangle([x0 * S, y0 * S, x1 * S, y1 * S], r * S, fill=255)
        return m

    def rbox(self, cx, cy, w, h, r, degrees):
        """A rounded box of w by h centred on (cx, cy), turned by degrees."""
        return self.rotated(self.rrect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2, r), cx, cy, degrees)

    def stroke(self, points, width):
        """A thick line through points with round ends and joints."""
        m = self.blank()
        d = ImageDraw.Draw(m)
        pts, w = self._pts(points), width * S
        d.line(pts, fill=255, width=round(w), joint="curve")
        for x, y in (pts[0], pts[-1]):
            d.ellipse([x - w / 2, y - w / 2, x + w / 2, y + w / 2], fill=255)
        return m

    def rotated(self, mask, cx, cy, degrees):
        return mask.rotate(-degrees, resample=Image.BICUBIC, center=(cx * S, cy * S))

    @staticmethod
    def union(*masks):
        out = masks[0]
        for m in masks[1:]:
            out = ImageChops.lighter(out, m)
        return out

    @staticmethod
    def minus(a, b):
        return ImageChops.subtract(a, b)

    @staticmethod
    def both(a, b):
        return ImageChops.multiply(a, b)


def grow(mask, units):
    """The mask widened by about `units` on every side, with rounded corners (a blur cut low)."""
    if units <= 0:
        return mask
    sigma = units * S / 2.3
    return mask.filter(ImageFilter.GaussianBlur(sigma)).point(lambda v: 255 if v >= 3 else round(v * 255 / 3))


def shift(mask, dx, dy):
    out = Image.new("L", mask.size, 0)
    out.paste(mask, (round(dx * S), round(dy * S)))
    return out


class Sticker(Shapes):
    """A full-colour picture with ink outlines on a transparent ground."""

    def __init__(self, size, outline=7.0):
        super().__init__(size)
        self.outline = outline
        self.img = Image.new("RGBA", (self.px, self.px), INK + (0,))
        self.shape = self.blank()   # everything drawn, outline included: the shadow's source

    def _lay(self, mask, rgb):
        layer = Image.new("RGBA", self.img.size, rgb + (255,))
        layer.putalpha(mask)
        self.img = Image.alpha_composite(self.img, layer)
        self.shape = ImageChops.lighter(self.shape, mask)

    def part(self, mask, colour, outline=None, shade=True):
        """A coloured part: its ink outline, its colour lighter at the top, deeper along its lower right edge."""
        rgb = hexrgb(colour) if isinstance(colour, str) else colour
        w = self.outline if outline is None else outline
        if w > 0:
            self._lay(grow(mask, w), INK)
        box = mask.getbbox()
        if not box:
            return
        self._lay(mask, rgb)
        if shade:
            top = Image.new("L", mask.size, 0)
            d = ImageDraw.Draw(top)
            y0, y1 = box[1], box[3]
            for y in range(y0, y1, S):
                t = (y - y0) / max(1, y1 - y0)
                d.rectangle([0, y, self.px, y + S], fill=round(max(0.0, 0.5 - t) * 150))
            self._lay(ImageChops.multiply(mask, top), mix(rgb, (255, 255, 255), 0.8))
            low = Shapes.minus(mask, shift(mask, -4, -5)).filter(ImageFilter.GaussianBlur(2 * S))
            self._lay(ImageChops.multiply(mask, low), mix(rgb, (0, 0, 0), 0.22))

    def flat(self, mask, colour, alpha=1.0):
        """Colour without outline or shading (a shine, a dot of paint)."""
        rgb = hexrgb(colour) if isinstance(colour, str) else colour
        self._lay(mask if alpha == 1.0 else mask.point(lambda v: round(v * alpha)), rgb)

    def ink(self, points, width=5.0):
        """An ink line inside the picture."""
        self._lay(self.stroke(points, width), INK)

    def shine(self, points, width=7.0):
        self.flat(self.stroke(points, width), (255, 255, 255), 0.85)

    def image(self, shadow=True):
        """The picture at its size, with a soft shadow below it."""
        size = (self.size, self.size)
        art = self.img.resize(size, Image.LANCZOS)
        if not shadow:
            return art
        sil = self.shape.resize(size, Image.LANCZOS)
        a = Image.new("L", size, 0)
        a.paste(sil.point(lambda v: v * 80 // 255), (0, max(2, self.size // 40)))
        out = Image.new("RGBA", size, SHADE + (0,))
        out.putalpha(a.filter(ImageFilter.GaussianBlur(max(2, self.size // 64))))
        return Image.alpha_composite(out, art)
