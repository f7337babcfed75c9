#!/usr/bin/env python3
"""Draws the sample icons (100x100 PNG) and interstitial pictures (640x360 JPEG) of the promoted games.

Run from this folder: python3 generate_pictures.py   (JPEG encoding uses cjpeg from libjpeg-turbo-progs)
"""
import os, struct, subprocess, zlib

GAMES = [
    ("com.ostrel.desertstrike", "DESERT STRIKE", (222, 160, 70), (120, 60, 20)),
    ("com.ostrel.sniperhunt", "SNIPER HUNT", (60, 110, 70), (15, 40, 25)),
    ("com.ostrel.zombiewave", "ZOMBIE WAVE", (120, 160, 60), (40, 20, 50)),
    ("com.ostrel.tankassault", "TANK ASSAULT", (110, 120, 130), (30, 35, 45)),
    ("com.ostrel.skyraid", "SKY RAID", (90, 160, 230), (20, 40, 110)),
]

FONT = {  # 5x7 block letters, one string of five bits per row
    "A": ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    "B": ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
    "D": ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
    "E": ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    "H": ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
    "I": ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
    "K": ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
    "L": ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
    "M": ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
    "N": ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    "O": ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    "P": ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "S": ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    "T": ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    "U": ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
    "V": ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
    "W": ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
    "Y": ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
    "Z": ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
    "G": ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
    "W": ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
    " ": ["00000"] * 7,
}


def canvas(w, h, color):
    return [[list(color) for _ in range(w)] for _ in range(h)]


def rect(img, x0, y0, x1, y1, color):
    for y in range(max(0, y0), min(len(img), y1)):
        row = img[y]
        for x in range(max(0, x0), min(len(row), x1)):
            row[x] = list(color)


def text(img, s, cx, cy, scale, color, shadow=None):
    width = len(s) * 6 * scale - scale
    x = cx - width // 2
    y = cy - 7 * scale // 2
    for ch in s:
        glyph = FONT.get(ch, FONT[" "])
        for gy, bits in enumerate(glyph):
            for gx, b in enumerate(bits):
                if b == "1":
                    if shadow:
                        rect(img, x + gx * scale + scale // 2, y + gy * scale + scale // 2,
                             x + (gx + 1) * scale + scale // 2, y + (gy + 1) * scale + scale // 2, shadow)
                    rect(img, x + gx * scale, y + gy * scale, x + (gx + 1) * scale, y + (gy + 1) * scale, color)
        x += 6 * scale


def png(img, path):
    h, w = len(img), len(img[0])
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in img)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def jpeg(img, path):
    h, w = len(img), len(img[0])
    ppm = b"P6\n%d %d\n255\n" % (w, h) + bytes(c for row in img for px in row for c in px)
    out = subprocess.run(["cjpeg", "-quality", "82", "-optimize", "-baseline"], input=ppm, capture_output=True, check=True).stdout
    with open(path, "wb") as f:
        f.write(out)


def icon(name, light, dark):
    img = canvas(100, 100, dark)
    for y in range(100):
        t = y / 99
        rect(img, 0, y, 100, y + 1, tuple(int(light[i] * (1 - t) + dark[i] * t) for i in range(3)))
    rect(img, 0, 0, 100, 4, (255, 255, 255)); rect(img, 0, 96, 100, 100, (255, 255, 255))
    rect(img, 0, 0, 4, 100, (255, 255, 255)); rect(img, 96, 0, 100, 100, (255, 255, 255))
    initials = "".join(word[0] for word in name.split())
    text(img, initials, 50, 50, 7, (255, 255, 255), shadow=(0, 0, 0))
    return img


def picture(name, light, dark):
    w, h = 640, 360
    img = canvas(w, h, dark)
    for y in range(h):
        t = y / (h - 1)
        rect(img, 0, y, w, y + 1, tuple(int(light[i] * (1 - t) + dark[i] * t) for i in range(3)))
    # ground and a sun
    for x in range(w):
        top = 250 + int(25 * ((x * 7919) % 97) / 97) - (x % 160) // 8
        rect(img, x, top, x + 1, h, tuple(max(0, c - 60) for c in dark))
    for y in range(-40, 41):
        for x in range(-40, 41):
            if x * x + y * y <= 1600:
                img[80 + y][540 + x] = [255, 236, 160]
    rect(img, 0, 130, w, 210, (0, 0, 0))
    text(img, name, w // 2, 170, 7, (255, 255, 255), shadow=(90, 90, 90))
    text(img, "NEW GAME", w // 2, 60, 4, (255, 255, 255), shadow=(0, 0, 0))
    return img


def main():
    os.makedirs("Icons", exist_ok=True)
    os.makedirs("Interstitials", exist_ok=True)
    for package, name, light, dark in GAMES:
        png(icon(name, light, dark), os.path.join("Icons", package + ".png"))
        jpeg(picture(name, light, dark), os.path.join("Interstitials", package + ".jpg"))


if __name__ == "__main__":
    main()
