#!/usr/bin/env python3
"""Gives every fully transparent pixel of the given PNG pictures the colour of the nearest visible one (alpha stays
0), so that the smaller mipmap levels the game makes, and its filtering, blend toward each picture's own edge colours
instead of a dark fringe. The pictures look the same; only the colour hidden under full transparency changes.

Reads and writes 8-bit RGBA and grey+alpha PNGs without interlacing, with nothing but the standard library. A
picture that is already done comes out the same.

Usage: tools/assets/bleed-edges.py FILE.png...
"""
import struct
import sys
import zlib
from collections import deque

SIGNATURE = b"\x89PNG\r\n\x1a\n"
CHANNELS = {6: 4, 4: 2}  # colour type: bytes per pixel (RGBA, grey+alpha)


def read(path):
    data = open(path, "rb").read()
    if not data.startswith(SIGNATURE):
        sys.exit(f"{path}: not a PNG")
    at, idat, header = len(SIGNATURE), b"", None
    while at < len(data):
        (length,) = struct.unpack(">I", data[at:at + 4])
        kind, body = data[at + 4:at + 8], data[at + 8:at + 8 + length]
        at += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in CHANNELS or interlace != 0:
        sys.exit(f"{path}: only 8-bit RGBA or grey+alpha pictures without interlacing are handled")
    return width, height, colour, unfilter(zlib.decompress(idat), width * CHANNELS[colour], height, CHANNELS[colour])


def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    return a if pa <= pb and pa <= pc else b if pb <= pc else c


def unfilter(raw, stride, height, bpp):
    pixels, previous, at = bytearray(), bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[at], bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        for x in range(stride):
            left = line[x - bpp] if x >= bpp else 0
            up, corner = previous[x], previous[x - bpp] if x >= bpp else 0
            line[x] = (line[x] + (0, left, up, (left + up) // 2, paeth(left, up, corner))[kind]) & 0xFF
        pixels += line
        previous = line
    return pixels


def filtered(pixels, stride, height, bpp):
    """Each row with the filter whose output sums smallest (as signed bytes), the usual rule for small files."""
    out, previous = bytearray(), bytearray(stride)
    for y in range(height):
        line = pixels[y * stride:(y + 1) * stride]
        best = None
        for kind in range(5):
            row = bytearray(stride)
            for x in range(stride):
                left = line[x - bpp] if x >= bpp else 0
                up, corner = previous[x], previous[x - bpp] if x >= bpp else 0
                row[x] = (line[x] - (0, left, up, (left + up) // 2, paeth(left, up, corner))[kind]) & 0xFF
            cost = sum(v if v < 128 else 256 - v for v in row)
            if best is None or cost < best[0]:
                best = (cost, kind, row)
        out.append(best[1])
        out += best[2]
        previous = line
    return bytes(out)


def bleed(pixels, width, height, bpp):
    """Breadth first from every visible pixel over the eight neighbours, in reading order."""
    count = width * height
    done = [pixels[i * bpp + bpp - 1] != 0 for i in range(count)]
    queue = deque(i for i in range(count) if done[i])
    if not queue or len(queue) == count:
        return
    colour = bpp - 1
    while queue:
        source = queue.popleft()
        x, y = source % width, source // width
        for dy in (-1, 0, 1):
            for dx in (-1, 0, 1):
                nx, ny = x + dx, y + dy
                if not (0 <= nx < width and 0 <= ny < height):
                    continue
                target = ny * width + nx
                if done[target]:
                    continue
                done[target] = True
                pixels[target * bpp:target * bpp + colour] = pixels[source * bpp:source * bpp + colour]
                queue.append(target)


def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)


def write(path, width, height, colour, pixels):
    bpp = CHANNELS[colour]
    header = struct.pack(">IIBBBBB", width, height, 8, colour, 0, 0, 0)
    body = zlib.compress(filtered(pixels, width * bpp, height, bpp), 9)
    with open(path, "wb") as f:
        f.write(SIGNATURE + chunk(b"IHDR", header) + chunk(b"IDAT", body) + chunk(b"IEND", b""))


def main(paths):
    for path in paths:
        width, height, colour, pixels = read(path)
        bleed(pixels, width, height, CHANNELS[colour])
        write(path, width, height, colour, pixels)


if __name__ == "__main__":
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    main(sys.argv[1:])
