#!/usr/bin/python3
"""Makes assets/fonts/NotoSansCJKsc-Bold-subset.ttf: the bold CJK face cut down to the characters of the
shipped texts.

The source is Debian's Noto Sans CJK Bold (package fonts-noto-cjk, SIL Open Font Licence 1.1), whose
collection holds one face per region; the Simplified Chinese face draws Chinese, Traditional Chinese and
Japanese kana alike. Its CFF outlines are converted to TrueType (quadratic) outlines, the kind every part
of the game's text path reads. Run it again whenever a text resource gains characters:

    apt-get install -y fonts-noto-cjk python3-fonttools
    /usr/bin/python3 tools/subset_cjk_font.py

The test of glyph coverage fails when a shipped text has a character that no face draws.
"""
import glob
import json
import os
import sys

from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.subset import Options, Subsetter
from fontTools.ttLib import TTCollection, newTable

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
FACE = "Noto Sans CJK SC Bold"
OUTPUT = os.path.join(ROOT, "assets", "fonts", "NotoSansCJKsc-Bold-subset.ttf")
LICENCE = os.path.join(ROOT, "assets", "fonts", "LICENSE-NotoSansCJK.txt")
# Drawn by the bold Latin face; the CJK face only has to cover what that one lacks, but keeping its own
# digits and punctuation lets a CJK line keep one look.
EXTRA = "0123456789+-:/%!?.,()～…·「」『』《》【】、。！？：；，（）"


def shipped_text():
    """Every string value of every shipped text resource (assets/Config/*.json)."""
    chars = set(EXTRA)

    def walk(value):
        if isinstance(value, str):
            chars.update(value)
        elif isinstance(value, dict):
            for v in value.values():
                walk(v)
        elif isinstance(value, list):
            for v in value:
                walk(v)

    for path in sorted(glob.glob(os.path.join(ROOT, "assets", "Config", "*.json"))):
        with open(path, encoding="utf-8") as f:
            walk(json.load(f))
    # Latin, Cyrillic and Devanagari come from other faces (Devanagari is carried in data, not drawn).
    return sorted(c for c in chars if ord(c) >= 0x2000 or c in EXTRA)


def to_truetype(font):
    """Replaces the CFF outlines by quadratic TrueType ones (glyf/loca), keeping metrics and cmap."""
    order = font.getGlyphOrder()
    glyphs = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyphs)
        glyphs[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    del font["CFF "]
    if "VORG" in font:
        del font["VORG"]
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 3.0
    font.sfntVersion = "\x00\x01\x00\x00"
    font.recalcBBoxes = True


def ofl_text():
    """The licence's full text, from the package's copyright file (its stand-alone "License: SIL-1.1" paragraph)."""
    import gzip
    path = "/usr/share/doc/fonts-noto-cjk/copyright"
    opener = gzip.open if path.endswith(".gz") else open
    with opener(path, "rt", encoding="utf-8") as f:
        lines = f.read().split("\n")
    for i, line in enumerate(lines):
        if line.strip() == "License: SIL-1.1" and i + 1 < len(lines) and lines[i + 1].startswith(" "):
            body = []
            for l in lines[i + 1:]:
                if not l.startswith(" "):
                    break
                body.append("" if l.strip() == "." else l[1:])
            return "\n".join(body).strip() + "\n"
    sys.exit(f"{path} has no licence text")


def licence(font):
    copyright_line = font["name"].getDebugName(0) or ""
    ofl = ofl_text()
    with open(LICENCE, "w", encoding="utf-8") as f:
        f.write("NotoSansCJKsc-Bold-subset.ttf is a subset of Noto Sans CJK SC Bold (Debian package fonts-noto-cjk),\n")
        f.write("cut down to the characters of the game's texts, with its outlines converted to TrueType.\n\n")
        f.write(copyright_line.strip() + "\n\n")
        f.write("This Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n")
        f.write(ofl)


def main():
    collection = TTCollection(SOURCE)
    font = next((f for f in collection.fonts if f["name"].getDebugName(4) == FACE), None)
    if font is None:
        sys.exit(f"{SOURCE} has no face named {FACE}")
    chars = shipped_text()
    options = Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    options.hinting = False
    subsetter = Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in chars])
    subsetter.subset(font)
    to_truetype(font)
    # The same texts make the same file: keep the source's dates instead of stamping today's.
    font.recalcTimestamp = False
    font.save(OUTPUT)
    licence(font)
    missing = [c for c in chars if ord(c) not in font.getBestCmap()]
    print(f"{OUTPUT}: {len(chars) - len(missing)} characters, {os.path.getsize(OUTPUT)} bytes")
    if missing:
        print("not in the face (drawn by another):", "".join(missing))


if __name__ == "__main__":
    main()
