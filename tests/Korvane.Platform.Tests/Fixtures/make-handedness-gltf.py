#!/usr/bin/env python3
"""Writes handedness.gltf (and its picture alone as checker.png): a tiny model whose expected import is worked out by hand in the tests.

Body at (0, 0, 2) holds one mesh with two primitives:
  0: a triangle at z = 1 facing +Z (normals +Z, colours, UVs, 16-bit indices), material "Paint"
     (blend, base colour (1, 0, 0, 0.5), the 2x2 picture below, clamped, nearest filtering);
  1: a triangle at z = 1 without normals, colours or indices, material "Cutout" (mask 0.3, double-sided).
Body/Arm at (1, 0, 0) turned +90 degrees about Y; Body/Arm/Hand at (0, 0, 1), so that in glTF
space the hand sits at (2, 0, 2). Body/"Odd/Name" has a slash in its name; Body/<unnamed> has none.
The picture: top-left red, top-right green, bottom-left blue, bottom-right white.
"""
import base64, json, math, struct, zlib

def png(width, height, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))
    raw = b"".join(b"\0" + bytes(row) for row in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

picture = png(2, 2, [[255, 0, 0, 255, 0, 255, 0, 255], [0, 0, 255, 255, 255, 255, 255, 255]])

views, accessors, blob = [], [], bytearray()
def add(data, kind, ctype, count, target=None, extra=None):
    while len(blob) % 4:
        blob.append(0)
    view = {"buffer": 0, "byteOffset": len(blob), "byteLength": len(data)}
    if target:
        view["target"] = target
    views.append(view)
    blob.extend(data)
    acc = {"bufferView": len(views) - 1, "componentType": ctype, "count": count, "type": kind}
    acc.update(extra or {})
    accessors.append(acc)
    return len(accessors) - 1

def floats(values):
    return struct.pack("<%df" % len(values), *values)

FLOAT, USHORT, ARRAY, ELEMENTS = 5126, 5123, 34962, 34963
p0 = [0, 0, 1, 1, 0, 1, 0, 1, 1]
pos0 = add(floats(p0), "VEC3", FLOAT, 3, ARRAY, {"min": [0, 0, 1], "max": [1, 1, 1]})
nrm0 = add(floats([0, 0, 1] * 3), "VEC3", FLOAT, 3, ARRAY)
uv0 = add(floats([0, 0, 1, 0, 0, 1]), "VEC2", FLOAT, 3, ARRAY)
col0 = add(floats([1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1]), "VEC4", FLOAT, 3, ARRAY)
idx0 = add(struct.pack("<3H", 0, 1, 2), "SCALAR", USHORT, 3, ELEMENTS)
p1 = [2, 0, 1, 3, 0, 1, 2, 1, 1]
pos1 = add(floats(p1), "VEC3", FLOAT, 3, ARRAY, {"min": [2, 0, 1], "max": [3, 1, 1]})
uv1 = add(floats([0, 0, 1, 0, 0, 1]), "VEC2", FLOAT, 3, ARRAY)

half = math.sqrt(0.5)
gltf = {
    "asset": {"version": "2.0", "generator": "korvane test fixture"},
    "scene": 0,
    "scenes": [{"nodes": [0]}],
    "nodes": [
        {"name": "Body", "mesh": 0, "translation": [0, 0, 2], "children": [1, 3, 4]},
        {"name": "Arm", "translation": [1, 0, 0], "rotation": [0, half, 0, half], "children": [2]},
        {"name": "Hand", "translation": [0, 0, 1]},
        {"name": "Odd/Name"},
        {},
    ],
    "meshes": [{"name": "BodyMesh", "primitives": [
        {"attributes": {"POSITION": pos0, "NORMAL": nrm0, "TEXCOORD_0": uv0, "COLOR_0": col0}, "indices": idx0, "material": 0},
        {"attributes": {"POSITION": pos1, "TEXCOORD_0": uv1}, "material": 1},
    ]}],
    "materials": [
        {"name": "Paint", "alphaMode": "BLEND",
         "pbrMetallicRoughness": {"baseColorFactor": [1, 0, 0, 0.5], "baseColorTexture": {"index": 0}, "metallicFactor": 0, "roughnessFactor": 1}},
        {"name": "Cutout", "alphaMode": "MASK", "alphaCutoff": 0.3, "doubleSided": True},
    ],
    "textures": [{"sampler": 0, "source": 0}],
    "samplers": [{"magFilter": 9728, "wrapS": 33071, "wrapT": 33071}],
    "images": [{"name": "Checker", "uri": "data:image/png;base64," + base64.b64encode(picture).decode()}],
    "buffers": [{"byteLength": len(blob), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(blob)).decode()}],
    "bufferViews": views,
    "accessors": accessors,
}
with open("checker.png", "wb") as f:
    f.write(picture)
with open("handedness.gltf", "w") as f:
    json.dump(gltf, f, indent=1)
    f.write("\n")
