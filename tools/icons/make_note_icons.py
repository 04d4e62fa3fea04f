#!/usr/bin/env python3
"""Writes the note icons of the default package (content/DefaultPackage/Icons/*.png) and points the creep and bullet
settings at them.

For every creep and bullet element of content/DefaultPackage/Settings/{creeps,bullets}.json and each of its three
looks (normal, strong, long) it draws a 128 x 128 picture in the look's own colours: creeps are round bodies with eyes
(horns for the strong look, a long body for the long look), bullets are gems (a ring for the strong look, a long gem
for the long look). Each picture is added to the package manifest as a texture "icons.{kind}.{id}.{look}" and set as
the look's noteIcon. The missions page and the chapter goals show these pictures. Same input, same files.
Run from the repository root: python3 tools/icons/make_note_icons.py
"""
import json
import math
import os
import struct
import zlib

PACKAGE = os.path.join("content", "DefaultPackage")
SIZE = 128
LOOKS = ("normalNote", "strongNote", "longNote")
LOOK_NAMES = {"normalNote": "normal", "strongNote": "strong", "longNote": "long"}


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def clamp(v):
    return max(0.0, min(1.0, v))


def disc(x, y, cx, cy, r):
    return clamp(r - math.hypot(x - cx, y - cy) + 0.5)


def ellipse(x, y, cx, cy, rx, ry):
    d = math.hypot((x - cx) / rx, (y - cy) / ry)
    return clamp((1.0 - d) * min(rx, ry) + 0.5)


def diamond(x, y, cx, cy, rx, ry):
    d = abs(x - cx) / rx + abs(y - cy) / ry
    return clamp((1.0 - d) * min(rx, ry) * 0.7 + 0.5)


def triangle(x, y, a, b, c):
    def side(p, q):
        return (x - q[0]) * (p[1] - q[1]) - (p[0] - q[0]) * (y - q[1])
    d1, d2, d3 = side(a, b), side(b, c), side(c, a)
    neg = d1 < 0 or d2 < 0 or d3 < 0
    pos = d1 > 0 or d2 > 0 or d3 > 0
    return 0.0 if neg and pos else 1.0


def layers_creep(look):
    body = (lambda x, y: ellipse(x, y, 64, 70, 34, 54)) if look == "longNote" else (lambda x, y: disc(x, y, 64, 70, 42))
    out = [("sub", lambda x, y: clamp(body(x, y) * 1.0)), ("main", lambda x, y: clamp(body(x, y) - disc(x, y, 64, 70, 0) * 0) * shrink(body, x, y))]
    if look == "strongNote":
        out.insert(0, ("sub", lambda x, y: max(triangle(x, y, (30, 40), (44, 8), (56, 36)), triangle(x, y, (72, 36), (84, 8), (98, 40)))))
    eyes = lambda x, y: max(disc(x, y, 50, 64, 10), disc(x, y, 78, 64, 10))
    pupils = lambda x, y: max(disc(x, y, 52, 66, 4.5), disc(x, y, 80, 66, 4.5))
    out += [("white", eyes), ("dark", pupils)]
    return out


def shrink(body, x, y):
    # The main colour sits inside a rim of the sub colour: sample the body a few pixels inward.
    inner = min(body(x + dx, y + dy) for dx, dy in ((6, 0), (-6, 0), (0, 6), (0, -6)))
    return inner


def layers_bullet(look):
    if look == "longNote":
        gem = lambda x, y: diamond(x, y, 64, 64, 30, 58)
    else:
        gem = lambda x, y: diamond(x, y, 64, 64, 44, 50)
    out = []
    if look == "strongNote":
        out.append(("sub", lambda x, y: clamp(3.5 - abs(math.hypot(x - 64, y - 64) - 56) + 0.5)))
    out += [("sub", gem), ("main", lambda x, y: shrink(gem, x, y)),
            ("white", lambda x, y: 0.55 * diamond(x, y, 52, 46, 10, 14))]
    return out


def colour(c):
    return tuple(int(round(clamp(c[k]) * 255)) for k in ("X", "Y", "Z"))


def draw(layers, look_colours):
    palette = {"main": look_colours[0], "sub": look_colours[1], "white": (255, 255, 255), "dark": (14, 16, 34)}
    rows = []
    for j in range(SIZE):
        row = []
        for i in range(SIZE):
            r = g = b = a = 0.0
            for name, cover in layers:
                c = 0.0
                for sy in (0.25, 0.75):
                    for sx in (0.25, 0.75):
                        c += cover(i + sx, j + sy)
                c /= 4.0
                if c <= 0:
                    continue
                pr, pg, pb = palette[name]
                # "over" compositing on straight alpha
                na = c + a * (1 - c)
                if na > 0:
                    r = (pr * c + r * a * (1 - c)) / na
                    g = (pg * c + g * a * (1 - c)) / na
                    b = (pb * c + b * a * (1 - c)) / na
                a = na
            row += [int(round(r)), int(round(g)), int(round(b)), int(round(a * 255))]
        rows.append(row)
    return rows


def main():
    folder = os.path.join(PACKAGE, "Icons")
    os.makedirs(folder, exist_ok=True)
    manifest_path = os.path.join(PACKAGE, "manifest.json")
    with open(manifest_path) as f:
        manifest = json.load(f)
    assets = manifest["assets"] if isinstance(manifest, dict) else manifest
    known = {a["address"] for a in assets}
    for kind, file, key, make in (("creep", "creeps.json", "creepDictionary", layers_creep),
                                  ("bullet", "bullets.json", "bulletDictionary", layers_bullet)):
        path = os.path.join(PACKAGE, "Settings", file)
        with open(path) as f:
            settings = json.load(f)
        for element_id, element in settings[key].items():
            for look in LOOKS:
                data = element[look]
                colours = (colour(data["elementColor"]["mainColor"]), colour(data["elementColor"]["subColor"]))
                name = "{0}_{1}_{2}".format(kind, element_id, LOOK_NAMES[look])
                png(os.path.join(folder, name + ".png"), draw(make(look), colours))
                address = "icons.{0}.{1}.{2}".format(kind, element_id, LOOK_NAMES[look])
                if address not in known:
                    assets.append({"address": address, "type": "texture", "path": "Icons/" + name + ".png"})
                    known.add(address)
                data["noteIcon"] = {"path": address, "type": "Engine.Sprite"}
                print("wrote", name)
        with open(path, "w") as f:
            json.dump(settings, f, indent=2)
            f.write("\n")
    with open(manifest_path, "w") as f:
        json.dump(manifest, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
