#!/usr/bin/python3
"""Makes Quillby's program icon from the content's own picture of the hedgehog (Pictures/Apps/Quillby.png).

Writes the hicolor sizes the desktop menus use, tools/package/icons/quillby-SIZE.png for SIZE in 16, 24, 32, 48, 64,
128, 256 and 512, and the window's icon, src/Game/assets/icon.png (256). The picture is the hedgehog on its rounded
card; from 32 down the card's shadow margin is cut off, so the hedgehog keeps what few pixels there are, and the small
sizes get a light sharpening after the reduction. The outputs are committed: building or playing needs none of this.

Run:  /usr/bin/python3 tools/icon/build_icons.py     (installs python3-pil with apt-get when missing)
"""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
SOURCE = os.path.join(ROOT, "src", "Game", "assets", "Resources", "Pictures", "Apps", "Quillby.png")
ICONS = os.path.join(ROOT, "tools", "package", "icons")
WINDOW_ICON = os.path.join(ROOT, "src", "Game", "assets", "icon.png")
sys.path.insert(0, os.path.join(HERE, ".."))
from debian_python import ensure  # noqa: E402

SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
WINDOW_SIZE = 256   # the window backend's largest icon; bigger ones are reduced at every start
TIGHT_FROM = 32     # at this size and below the card fills the square


def card_box(picture):
    """The card's square: the smallest square around the pixels that are mostly opaque (the shadow is faint)."""
    solid = picture.getchannel("A").point(lambda v: 255 if v >= 200 else 0)
    left, top, right, bottom = solid.getbbox()
    side = max(right - left, bottom - top)
    cx, cy = (left + right) / 2, (top + bottom) / 2
    return (round(cx - side / 2), round(cy - side / 2), round(cx + side / 2), round(cy + side / 2))


def icon(picture, size):
    from PIL import Image, ImageFilter
    source = picture.crop(card_box(picture)) if size <= TIGHT_FROM else picture
    if source.size == (size, size):
        return source.copy()
    out = source.resize((size, size), Image.LANCZOS)
    if size <= 48:
        # Unsharp on the colours alone: sharpening the alpha would ring around the rounded corners.
        alpha = out.getchannel("A")
        out = out.filter(ImageFilter.UnsharpMask(radius=0.6, percent=60, threshold=1))
        out.putalpha(alpha)
    return out


def main():
    ensure(__file__)
    from PIL import Image
    picture = Image.open(SOURCE).convert("RGBA")
    if picture.width != picture.height:
        sys.exit(f"{os.path.relpath(SOURCE, ROOT)} is {picture.width}x{picture.height}; the icon needs a square picture")
    if picture.width < max(SIZES):
        sys.exit(f"{os.path.relpath(SOURCE, ROOT)} is {picture.width} pixels wide; the largest icon needs {max(SIZES)}")
    os.makedirs(ICONS, exist_ok=True)
    for size in SIZES:
        icon(picture, size).save(os.path.join(ICONS, f"quillby-{size}.png"), optimize=True)
    icon(picture, WINDOW_SIZE).save(WINDOW_ICON, optimize=True)
    print(f"{len(SIZES)} icons in {os.path.relpath(ICONS, ROOT)}, window icon {os.path.relpath(WINDOW_ICON, ROOT)}")


if __name__ == "__main__":
    main()
