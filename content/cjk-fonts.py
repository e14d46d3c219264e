#!/usr/bin/python3
"""Cuts the CJK fonts to the characters the game's texts use.

DejaVu Sans draws Latin, Greek and Cyrillic; every other character of the localization table and
of the packaged song list comes from Noto Sans CJK. The Japanese column is cut from the Japanese
face, everything else from the Simplified Chinese face, so each language shows its own forms of
the shared ideographs.

Usage: content/cjk-fonts.py  (Debian: python3-fonttools, fonts-noto-cjk)
"""
import csv
import json
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ASSETS = os.path.join(ROOT, "assets")
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
FACES = {"jp": "Noto Sans CJK JP", "sc": "Noto Sans CJK SC"}


def table_texts():
    """The texts of the localization table by language header."""
    with open(os.path.join(ASSETS, "localization.csv"), encoding="utf-8", newline="") as f:
        rows = list(csv.reader(f))
    headers = [h.strip() for h in rows[0]]
    by_language = {h: [] for h in headers}
    for row in rows:
        for header, cell in zip(headers, row):
            by_language[header].append(cell)
    return by_language


def song_names():
    with open(os.path.join(ASSETS, "songconfig.json"), encoding="utf-8") as f:
        return [json.dumps(json.load(f), ensure_ascii=False)]


def characters(texts, covered):
    chars = set()
    for text in texts:
        chars.update(ord(c) for c in text if ord(c) >= 0x20 and ord(c) not in covered)
    return chars


def main():
    if not os.path.exists(SOURCE):
        sys.exit("needs Debian's fonts-noto-cjk (" + SOURCE + ")")
    covered = set(TTFont(os.path.join(ASSETS, "fonts", "DejaVuSans.ttf")).getBestCmap())
    texts = table_texts()
    japanese = characters(texts.pop("Japanese", []), covered)
    others = characters([t for column in texts.values() for t in column] + song_names(), covered)
    faces = {f["name"].getDebugName(4): f for f in TTCollection(SOURCE).fonts}
    for tag, chars in (("jp", japanese), ("sc", others)):
        font = faces[FACES[tag]]
        font.recalcTimestamp = False  # the same table gives the same bytes
        missing = sorted(c for c in chars if c not in font.getBestCmap())
        if missing:
            print("no glyph in " + FACES[tag] + ": " + " ".join("U+%04X" % c for c in missing), file=sys.stderr)
        options = subset.Options()
        options.layout_features = []
        options.hinting = False
        options.desubroutinize = True
        options.notdef_outline = True
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=sorted(chars))
        subsetter.subset(font)
        out = os.path.join(ASSETS, "fonts", "NotoSansCJK%s-Subset.otf" % tag)
        font.save(out)
        print("%s: %d characters, %d bytes" % (os.path.relpath(out, ROOT), len(chars), os.path.getsize(out)))


if __name__ == "__main__":
    main()
