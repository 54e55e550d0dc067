"""The coloring screen's tool icons, 256x256 with a transparent ground, in full colour: the screen marks the chosen
tool itself, so an icon never has to be tinted."""
import math

from PIL import Image

from sticker import Sticker, arc, ring, rotate, smooth

SIZE = 256

RED, ORANGE, YELLOW = "#F26B6B", "#FF9F4A", "#FFD23E"
GREEN, TEAL, BLUE = "#5CC86A", "#2FB5C2", "#4FA8F0"
PURPLE, PINK, GREY = "#9B86E8", "#F272A8", "#D5DAE6"
WHITE, WOOD = "#FFFFFF", "#F5B83A"


def brush():
    k = Sticker(SIZE)
    cx, cy, turn = 140, 118, -45
    k.part(k.stroke([(40, 214), (78, 226), (118, 212), (160, 222), (206, 210)], 26), PINK)   # the painted swoosh
    hair = []
    for n in range(21):
        t = n / 20
        hair.append((30 + 72 * t, cy + 6 - 6 * t - 24 * (1 - (1 - t) ** 2) ** 0.6))
    for n in range(20, -1, -1):
        t = n / 20
        hair.append((30 + 72 * t, cy + 6 - 6 * t + 24 * (1 - (1 - t) ** 2) ** 0.6))
    # shapes along a level line through (cx, cy), turned to point up to the right
    k.part(k.rotated(k.rrect(128, cy - 14, 236, cy + 14, 14), cx, cy, turn), WOOD)            # handle
    k.part(k.rotated(k.rrect(96, cy - 22, 134, cy + 22, 6), cx, cy, turn), GREY)              # ferrule
    k.part(k.polygon(rotate(hair, cx, cy, turn)), PINK)                                       # bristles
    k.shine(rotate([(60, cy - 8), (88, cy - 14)], cx, cy, turn), 7)
    k.shine(rotate([(150, cy - 6), (210, cy - 6)], cx, cy, turn), 6)
    return k


def marker():
    k = Sticker(SIZE)
    cx, cy, turn = 138, 112, -45
    k.part(k.stroke([(34, 196), (70, 172), (64, 216), (110, 192), (104, 228), (152, 204), (150, 230)], 20), BLUE)
    k.part(k.polygon(rotate([(22, cy - 10), (50, cy - 14), (50, cy + 14), (22, cy + 10)], cx, cy, turn)), BLUE)  # nib
    k.part(k.polygon(rotate([(46, cy - 16), (78, cy - 30), (78, cy + 30), (46, cy + 16)], cx, cy, turn)), WHITE)
    k.part(k.rotated(k.rrect(74, cy - 32, 206, cy + 32, 12), cx, cy, turn), BLUE)              # body
    k.part(k.rotated(k.rrect(196, cy - 28, 240, cy + 28, 14), cx, cy, turn), "#2F7FC8")        # end cap
    k.part(k.rotated(k.rrect(112, cy - 16, 170, cy + 16, 8), cx, cy, turn), WHITE, outline=4, shade=False)  # label
    k.shine(rotate([(86, cy - 20), (190, cy - 20)], cx, cy, turn), 7)
    return k


def spray():
    k = Sticker(SIZE)
    for x, y, r in ((168, 44, 12), (196, 30, 10), (222, 48, 12), (190, 66, 13), (226, 82, 10), (206, 104, 11),
                    (168, 92, 9), (234, 118, 8), (178, 124, 8), (236, 20, 8)):
        k.part(k.circle(x, y, r), PINK, outline=5, shade=False)
    k.part(k.rrect(54, 96, 150, 238, 20), PINK)                                               # can
    k.part(k.ellipse(56, 72, 148, 120), GREY)                                                 # shoulder
    k.part(k.rrect(84, 40, 120, 84, 8), TEAL)                                                 # button
    k.part(k.rrect(112, 50, 142, 66, 5), TEAL)                                                # nozzle
    k.part(k.rrect(54, 146, 150, 196, 2), WHITE, outline=5, shade=False)                      # label
    k.part(k.circle(102, 171, 14), YELLOW, outline=4, shade=False)
    k.shine([(70, 128), (70, 138)], 8)
    k.shine([(70, 210), (70, 220)], 8)
    return k


def pattern():
    k = Sticker(SIZE)
    edge = [(30, 92)] + [(30 + 6 * n, 224 + 8 * ((n % 4) in (1, 2)) - 4) for n in range(16)] + [(120, 92)]
    band = k.polygon(edge)                                                                    # the painted pattern
    k.part(band, PINK)
    for x, y in ((54, 122), (96, 136), (54, 172), (96, 186), (64, 214)):
        k.part(Sticker.both(k.circle(x, y, 11), band), YELLOW, outline=4, shade=False)
    k.part(k.stroke([(198, 64), (226, 64), (226, 128), (150, 128), (150, 152)], 12), GREY)   # frame
    k.part(k.rrect(132, 144, 168, 240, 16), BLUE)                                             # grip
    roller = k.rrect(24, 30, 204, 98, 22)
    k.part(roller, PINK)
    for x, y in ((52, 52), (94, 74), (136, 52), (178, 74), (66, 88), (150, 88), (108, 40), (178, 38)):
        k.part(Sticker.both(k.circle(x, y, 11), roller), YELLOW, outline=4, shade=False)
    k.shine([(44, 44), (184, 44)], 6)
    return k


def fill():
    k = Sticker(SIZE)
    cx, cy, turn = 104, 128, 38
    k.part(k.ellipse(118, 196, 240, 242), BLUE)                                               # puddle
    lip = rotate([(160, 72)], cx, cy, turn)[0]
    k.part(k.stroke([lip, (lip[0] + 22, lip[1] + 30), (196, 160), (190, 214)], 26), BLUE)     # pouring paint
    body = k.polygon(rotate([(40, 76), (168, 76), (150, 214), (58, 214)], cx, cy, turn))
    k.part(k.stroke(rotate(arc(104, 88, 70, 78, 180, 360), cx, cy, turn), 9), GREY)          # handle
    k.part(body, ORANGE)
    band = k.polygon(rotate([(20, 150), (190, 150), (190, 170), (20, 170)], cx, cy, turn))
    k.part(Sticker.both(body, band), RED, outline=4, shade=False)
    k.part(k.polygon(rotate(arc(104, 76, 64, 16, 0, 360), cx, cy, turn)), "#2F7FC8", outline=6, shade=False)  # mouth
    k.shine(rotate([(60, 100), (70, 190)], cx, cy, turn), 8)
    return k


def mirror():
    k = Sticker(SIZE)
    for side in (-1, 1):
        upper = [(128 + side * x, y) for x, y in ((6, 120), (22, 62), (66, 28), (112, 34), (118, 72), (96, 112),
                                                  (40, 130))]
        lower = [(128 + side * x, y) for x, y in ((8, 128), (60, 130), (98, 160), (94, 202), (60, 218), (28, 198),
                                                  (10, 160))]
        k.part(k.polygon(smooth(lower)), PURPLE)
        k.part(k.polygon(smooth(upper)), PINK)
    for side in (-1, 1):
        k.part(k.circle(128 + side * 72, 72, 17), YELLOW, outline=5, shade=False)
        k.part(k.circle(128 + side * 56, 178, 13), YELLOW, outline=5, shade=False)
    k.part(k.stroke([(128, 84), (128, 204)], 22), "#E7D9FF")                                  # body
    for y in range(10, 240, 24):                                                              # the mirror line
        k.ink([(128, y), (128, y + 10)], 7)
    return k


def eraser():
    k = Sticker(SIZE)
    cx, cy, turn = 140, 112, -30
    for pts in (((40, 208), (86, 218)), ((28, 178), (62, 184))):
        k.ink(pts, 7)
    for x, y, r in ((104, 228, 9), (132, 238, 7), (70, 240, 7)):
        k.part(k.circle(x, y, r), "#FF9DBF", outline=4, shade=False)
    k.part(k.rbox(cx, cy, 170, 92, 18, turn), "#FF9DBF")                                      # rubber
    k.part(Sticker.both(k.rbox(cx, cy, 170, 92, 18, turn), k.rbox(cx + 42, cy - 24, 86, 140, 0, turn)),
           BLUE, outline=6)                                                                   # sleeve
    k.shine(rotate([(70, cy - 30), (100, cy - 30)], cx, cy, turn), 7)
    return k


def random():
    k = Sticker(SIZE)
    cx, cy, width = 112, 152, 15
    bands = (RED, ORANGE, YELLOW, GREEN, BLUE)
    outer = 98
    k.part(k.polygon(ring(cx, cy, outer - width * len(bands), outer, 180, 360)), RED)        # the rainbow's outline
    for n, colour in enumerate(bands):
        r = outer - width * n
        k.part(k.polygon(ring(cx, cy, r - width, r, 180, 360)), colour, outline=0)
    k.part(k.rbox(178, 178, 104, 104, 22, 14), WHITE)                                         # the die
    for (x, y), colour in zip(((-27, -27), (27, -27), (0, 0), (-27, 27), (27, 27)), (RED, YELLOW, GREEN, BLUE, PURPLE)):
        px, py = rotate([(178 + x, 178 + y)], 178, 178, 14)[0]
        k.part(k.circle(px, py, 11), colour, outline=4, shade=False)
    return k


def undo():
    k = Sticker(SIZE)
    cx, cy, r = 138, 138, 66
    start, end = 70, -160
    body = arc(cx, cy, r, r, start, end)
    ex, ey = body[-1]
    a = math.radians(end)
    tx, ty = math.sin(a), -math.cos(a)               # onwards along the curl
    nx, ny = math.cos(a), math.sin(a)
    h = 46
    head = [(ex + tx * h * 1.1, ey + ty * h * 1.1), (ex + nx * h - tx * 8, ey + ny * h - ty * 8),
            (ex - nx * h - tx * 8, ey - ny * h - ty * 8)]
    k.part(Sticker.union(k.stroke(body, 36), k.polygon(head)), ORANGE)
    k.shine(arc(cx, cy, r + 6, r + 6, -30, -110, 12), 7)
    return k


def redo():
    k = undo()
    k.img = k.img.transpose(Image.FLIP_LEFT_RIGHT)
    k.shape = k.shape.transpose(Image.FLIP_LEFT_RIGHT)
    return k


def save():
    k = Sticker(SIZE)
    outer = k.rrect(20, 92, 200, 240, 14)
    inner = k.rrect(44, 116, 176, 216, 4)
    k.part(outer, WOOD)
    k.part(inner, "#BFE6FF", outline=5, shade=False)                                          # sky
    k.part(Sticker.both(inner, k.ellipse(20, 176, 150, 270)), GREEN, outline=5, shade=False)  # hill
    k.part(Sticker.both(inner, k.ellipse(100, 190, 230, 270)), "#43A857", outline=5, shade=False)
    k.part(k.circle(78, 146, 14), YELLOW, outline=5, shade=False)                             # sun
    arrow = Sticker.union(k.rrect(170, 12, 214, 96, 10), k.polygon([(140, 90), (244, 90), (192, 150)]))
    k.part(arrow, GREEN)
    k.shine([(182, 24), (182, 78)], 7)
    return k


ICONS = {"brush": brush, "marker": marker, "spray": spray, "pattern": pattern, "fill": fill, "mirror": mirror,
         "eraser": eraser, "random": random, "undo": undo, "redo": redo, "save": save}


def card_art(side):
    """The colouring card's picture: a painter's palette with blobs of paint and a brush across it, drawn in the
    soft, unlined look of the word pictures' emoji."""
    k = Sticker(side, outline=0)
    u = side / 256

    def P(*xy):
        return [(x * u, y * u) for x, y in xy]

    board = Sticker.minus(k.polygon(smooth(P((30, 120), (60, 50), (140, 26), (220, 44), (248, 110), (232, 176),
                                              (180, 214), (120, 232), (56, 214), (22, 170)), 4)),
                          Sticker.union(k.circle(196 * u, 170 * u, 26 * u), k.ellipse(*[v * u for v in (60, 146, 96, 176)])))
    k.part(board, "#F0C27B")
    for (x, y), colour in zip(((72, 92), (122, 62), (178, 70), (212, 118), (118, 184)), (RED, YELLOW, GREEN, BLUE, PURPLE)):
        k.part(k.circle(x * u, y * u, 24 * u), colour)
        k.shine(P((x - 10, y - 8), (x - 4, y - 13)), 6 * u)
    cx, cy, turn = 150 * u, 150 * u, 40
    k.part(k.rotated(k.rrect(*[v * u for v in (150, 140, 262, 160)], 10 * u), cx, cy, turn), "#E8585E")   # handle
    k.part(k.rotated(k.rrect(*[v * u for v in (118, 136, 154, 164)], 4 * u), cx, cy, turn), GREY)         # ferrule
    hair = [(120 * u - 62 * u * t, cy + 16 * u * (1 - t) ** 0.7 * (1 if n else -1))
            for n in (0, 1) for t in ([k / 12 for k in range(13)] if n == 0 else [1 - k / 12 for k in range(13)])]
    k.part(k.polygon(rotate(hair, cx, cy, turn)), PINK)
    return k
