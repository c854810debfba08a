#!/usr/bin/env python3
"""Checks a window screenshot: more than one colour, and each named region shows what belongs there.

usage: check_screen.py PNG [SCREEN]
A screen's regions (window pixels of the 540x960 picture) say how many pixels of a kind they must hold:
bright text, the amber of scores, the cyan of the logo, the pink of buttons, the cream of the win title, the
mist of captions; a region can also say how many it may hold at most (something that must not be there). A
layout that moves, hides or covers a text makes its region fall short, and the check fails naming it."""
import struct, sys, zlib

KINDS = {
    "white": lambda r, g, b: r > 215 and g > 215 and b > 215,
    "amber": lambda r, g, b: r > 190 and 120 < g < 215 and b < 110,
    "cyan": lambda r, g, b: r < 150 and g > 170 and b > 170,
    "pink": lambda r, g, b: r > 180 and g < 150 and b > 140,
    "cream": lambda r, g, b: r > 230 and g > 215 and 110 < b < 195,
    "mist": lambda r, g, b: 180 < r < 218 and 175 < g < 212 and b > 222,
}

# screen -> [(what, x, y, w, h, kind, at least[, at most])]
SCREENS = {
    "enter": [
        ("the logo", 70, 200, 400, 130, "cyan", 1500),
        ("the Start label", 225, 560, 90, 40, "white", 120),
        ("the Start button", 130, 550, 280, 60, "pink", 800),
        ("the Rank label", 230, 660, 80, 40, "white", 100),
        ("the language list", 340, 45, 80, 30, "white", 15),
    ],
    "main": [
        ("the Select Song label", 185, 795, 170, 40, "white", 250),
        ("the energy counter", 395, 50, 65, 25, "amber", 60),
        ("the selected song's name", 235, 420, 130, 30, "white", 120),
        ("the selected cell's frame", 88, 404, 364, 112, "cyan", 150),
    ],
    "wait": [
        ("the score", 245, 55, 50, 45, "amber", 60),
        ("the song title", 125, 175, 290, 40, "white", 350),
        ("the percentage", 462, 115, 50, 25, "white", 15),
    ],
    # --preview win --ads fill=0: nothing comes to cover the result.
    "win": [
        ("the Game Win title", 160, 225, 220, 50, "cream", 700),
        ("the LastScore caption", 200, 320, 140, 30, "mist", 100),
        ("the song's name over the best score", 190, 432, 160, 28, "mist", 160),
        ("the best score", 250, 465, 40, 40, "amber", 90),
        ("the Again label", 120, 645, 100, 40, "white", 70),
        ("the Return label", 320, 645, 110, 40, "white", 70),
        ("the statistics line", 90, 765, 360, 25, "white", 200),
        ("no Revive button after a win", 130, 540, 280, 60, "pink", 0, 50),
    ],
    "win-zh": [
        ("the Chinese win title", 180, 225, 180, 50, "cream", 700),
        ("the Chinese LastScore caption", 220, 320, 100, 30, "mist", 100),
        ("the Chinese Again label", 110, 645, 110, 40, "white", 55),
        ("the Chinese Return label", 330, 645, 80, 40, "white", 45),
    ],
    "lose-zh": [
        ("the Chinese lose title", 180, 225, 180, 50, "white", 650),
        ("the Revive button", 130, 540, 280, 60, "pink", 4500),
        ("the Chinese Revive label", 235, 553, 70, 35, "white", 50),
        ("the statistics line", 100, 765, 340, 25, "white", 190),
    ],
    "pause": [
        ("the Paused title", 195, 318, 150, 45, "cyan", 450),
        ("the Resume button", 140, 400, 260, 60, "pink", 4000),
        ("the Resume label", 215, 413, 110, 32, "white", 170),
        ("the Restart label", 220, 503, 100, 32, "white", 80),
        ("the Quit label", 180, 595, 180, 32, "white", 200),
    ],
    "languages": [
        ("the caption of the list", 340, 45, 80, 30, "white", 75),
        ("the list's first entry", 340, 92, 90, 28, "white", 75),
        ("the list's second entry", 340, 138, 90, 28, "white", 75),
    ],
    "settings": [
        ("the Settings title", 190, 88, 160, 45, "cyan", 550),
        ("the first row's name", 55, 165, 140, 30, "white", 150),
        ("the first row's value", 350, 165, 65, 30, "amber", 80),
        ("the first tap key", 75, 497, 60, 25, "white", 55),
        ("the fullscreen value", 355, 605, 50, 30, "amber", 55),
        ("the Back label", 235, 800, 70, 35, "white", 100),
    ],
    "calibration": [
        ("the Calibration title", 160, 180, 220, 45, "cyan", 650),
        ("the hint", 80, 255, 380, 45, "mist", 500),
        ("the Start button", 160, 582, 220, 56, "pink", 3300),
        ("the Start label", 235, 595, 70, 30, "white", 100),
    ],
}


def decode(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG")
    pos, idat, width, height, bpp = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                sys.exit(f"{path}: unexpected PNG format (depth {depth}, colour type {colour})")
            bpp = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        kind = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, bpp, rows


def main():
    path = sys.argv[1]
    screen = sys.argv[2] if len(sys.argv) > 2 else None
    width, height, bpp, rows = decode(path)
    colours = {bytes(r[x:x + 3]) for r in rows for x in range(0, width * bpp, bpp * 7)}
    print(f"{path}: {width}x{height}, {len(colours)} colours sampled")
    if len(colours) < 2:
        sys.exit(f"{path}: the picture is a single colour")
    if screen is None:
        return
    if (width, height) != (540, 960):
        sys.exit(f"{path}: the window is {width}x{height}, not 540x960")
    failed = []
    for what, x, y, w, h, kind, least, *most in SCREENS[screen]:
        test = KINDS[kind]
        n = 0
        for row in rows[y:y + h]:
            for px in range(x, x + w):
                i = px * bpp
                if test(row[i], row[i + 1], row[i + 2]):
                    n += 1
        bound = f"at least {least}" + (f", at most {most[0]}" if most else "")
        good = n >= least and (not most or n <= most[0])
        print(f"  {screen}: {what}: {n} {kind} pixels ({bound}) {'ok' if good else 'WRONG'}")
        if not good:
            failed.append(what)
    if failed:
        sys.exit(f"{path}: {screen} is drawn wrong here: {'; '.join(failed)}")


main()
