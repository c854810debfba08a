#!/usr/bin/python3
"""Makes the fonts the game carries with it, in src/Voxa.Desktop/fonts:

- VoxaSansCJK-Regular.otf: the characters of the game's own Chinese texts, cut from Noto Sans CJK SC
  (OFL 1.1, Debian package fonts-noto-cjk) and renamed as a modified version; its licence in OFL.txt.
- DejaVuSans.ttf: the Latin face, as shipped (Debian package fonts-dejavu-core); its licence in
  LICENSE-DejaVu.txt.
- cjk-characters.txt: the characters the subset was made for, for review.

The characters are gathered from every C# source under src/ (the text tables, the overlays' and the demo's
texts and the log lines) and the committed text resources, plus the common Chinese punctuation. Run it again
whenever a Chinese text changes (a test fails until then):

    /usr/bin/python3 tools/fonts/make-fonts.py

It needs Debian's python3-fonttools, fonts-noto-cjk and fonts-dejavu-core. The output is the same bytes for
the same inputs.
"""
import argparse
import os
import re
import shutil
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "src", "Voxa.Desktop", "fonts")
NOTO = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
NOTO_SC_INDEX = 2  # the collection's faces: JP, KR, SC, TC, HK, then the monospaced ones
NOTO_COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"
DEJAVU = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"

FAMILY = "Voxa Sans CJK"
POSTSCRIPT = "VoxaSansCJK-Regular"
CJK_FILE = POSTSCRIPT + ".otf"

# Punctuation a Chinese text may pick up in a small edit, kept whether or not a text uses it today.
ALWAYS = "，。、！？：；“”‘’（）《》【】「」…—～·　"


def is_cjk(ch):
    cp = ord(ch)
    return (0x2E80 <= cp <= 0x2FDF      # radicals
            or 0x3000 <= cp <= 0x303F   # CJK symbols and punctuation
            or 0x3040 <= cp <= 0x30FF   # kana
            or 0x3400 <= cp <= 0x4DBF   # extension A
            or 0x4E00 <= cp <= 0x9FFF   # unified ideographs
            or 0xF900 <= cp <= 0xFAFF   # compatibility ideographs
            or 0xFE30 <= cp <= 0xFE4F   # compatibility forms
            or 0xFF00 <= cp <= 0xFFEF   # half- and full-width forms
            or 0x20000 <= cp <= 0x2FA1F)


def game_texts():
    """Every file whose text the game may show: C# sources under src/ and the committed text resources."""
    for base, dirs, files in os.walk(os.path.join(ROOT, "src")):
        dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj"))
        for name in sorted(files):
            if name.endswith((".cs", ".csv", ".json", ".txt")) and "fonts" not in base.split(os.sep):
                yield os.path.join(base, name)


def characters():
    chars = set(ALWAYS)
    for path in game_texts():
        with open(path, encoding="utf-8") as f:
            chars.update(ch for ch in f.read() if is_cjk(ch))
    return "".join(sorted(chars))


def ofl_text():
    """The OFL as the Debian copyright file carries it, with the font's copyright line above it."""
    with open(NOTO_COPYRIGHT, encoding="utf-8") as f:
        text = f.read()
    m = re.search(r"^License: SIL-1\.1\n((?: .*\n)+)", text, re.M)
    if not m:
        sys.exit(f"make-fonts: no SIL-1.1 licence text in {NOTO_COPYRIGHT}")
    body = "\n".join("" if line.strip() == "." else line[1:] for line in m.group(1).splitlines())
    return ("Voxa Sans CJK is a subset of Noto Sans CJK SC, made by tools/fonts/make-fonts.py.\n"
            "Copyright 2014-2021 Adobe (http://www.adobe.com/).\n"
            "Noto is a trademark of Google Inc.\n\n"
            "This Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n"
            + body.strip() + "\n")


def rename(font):
    """A modified version under a name of its own (the copyright and licence records stay)."""
    names = font["name"]
    version = names.getDebugName(5) or ""
    for rec in list(names.names):
        if rec.nameID in (1, 2, 3, 4, 6, 16, 17, 18, 20, 21, 25) or rec.nameID >= 256:
            names.removeNames(nameID=rec.nameID, platformID=rec.platformID, platEncID=rec.platEncID, langID=rec.langID)
    for nid, value in ((1, FAMILY), (2, "Regular"), (3, f"{POSTSCRIPT};subset of Noto Sans CJK SC {version}"),
                       (4, FAMILY), (6, POSTSCRIPT),
                       (10, "The characters of Voxa's own texts, cut from Noto Sans CJK SC (SIL Open Font License 1.1).")):
        names.setName(value, nid, 3, 1, 0x409)
        names.setName(value, nid, 1, 0, 0)
    if "CFF " in font:
        cff = font["CFF "].cff
        cff.fontNames = [POSTSCRIPT]
        top = cff.topDictIndex[0]
        top.FullName = FAMILY
        top.FamilyName = FAMILY


def make_cjk(chars):
    options = subset.Options()
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.layout_features = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False
    font = TTFont(NOTO, fontNumber=NOTO_SC_INDEX, recalcTimestamp=False, lazy=False)
    subsetter = subset.Subsetter(options=options)
    subsetter.populate(unicodes=[ord(c) for c in chars])
    subsetter.subset(font)
    rename(font)
    path = os.path.join(OUT, CJK_FILE)
    font.save(path)
    cmap = font.getBestCmap()
    missing = [c for c in chars if ord(c) not in cmap]
    if missing:
        sys.exit(f"make-fonts: Noto Sans CJK SC has no glyph for {''.join(missing)}")
    return path


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.parse_args()
    for need in (NOTO, NOTO_COPYRIGHT, DEJAVU):
        if not os.path.exists(need):
            sys.exit(f"make-fonts: {need} is missing (Debian packages fonts-noto-cjk and fonts-dejavu-core)")
    os.makedirs(OUT, exist_ok=True)
    chars = characters()
    path = make_cjk(chars)
    with open(os.path.join(OUT, "cjk-characters.txt"), "w", encoding="utf-8") as f:
        f.write(chars + "\n")
    with open(os.path.join(OUT, "OFL.txt"), "w", encoding="utf-8") as f:
        f.write(ofl_text())
    shutil.copyfile(DEJAVU, os.path.join(OUT, "DejaVuSans.ttf"))
    with open(os.path.join(OUT, "LICENSE-DejaVu.txt"), "w", encoding="utf-8") as f:
        f.write(TTFont(DEJAVU, lazy=True)["name"].getDebugName(13).strip() + "\n")
    print(f"make-fonts: {len(chars)} characters, {path} ({os.path.getsize(path)} bytes)")


if __name__ == "__main__":
    main()
