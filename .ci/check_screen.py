#!/usr/bin/env python3
"""Checks a window screenshot: more than one colour, and each named region shows what belongs there.

usage: check_screen.py PNG [SCREEN]
A screen's regions (window pixels of the 540x960 picture) say how many pixels of a kind they must hold:
bright text, the amber of scores, the cyan of the logo, the pink of buttons. A layout that moves, hides or
covers a text makes its region fall short, and the check fails naming it."""
import struct, sys, zlib

KINDS = {
    "white": lambda r, g, b: r > 215 and g > 215 and b > 215,
    "amber": lambda r, g, b: r > 190 and 120 < g < 215 and b < 110,
    "cyan": lambda r, g, b: r < 150 and g > 170 and b > 170,
    "pink": lambda r, g, b: r > 180 and g < 150 and b > 140,
}

# screen -> [(what, x, y, w, h, kind, at least)]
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
    for what, x, y, w, h, kind, least in SCREENS[screen]:
        test = KINDS[kind]
        n = 0
        for row in rows[y:y + h]:
            for px in range(x, x + w):
                i = px * bpp
                if test(row[i], row[i + 1], row[i + 2]):
                    n += 1
        mark = "ok" if n >= least else "MISSING"
        print(f"  {screen}: {what}: {n} {kind} pixels (at least {least}) {mark}")
        if n < least:
            failed.append(what)
    if failed:
        sys.exit(f"{path}: {screen} does not show {', '.join(failed)} where it belongs")


main()
