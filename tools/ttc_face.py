#!/usr/bin/env python3
"""Writes one face of a TrueType collection (.ttc) as a plain .ttf.

Neither the window's text renderer nor its graphics library opens collections, so the
game ships a single face. Usage: ttc_face.py COLLECTION.ttc INDEX OUT.ttf
"""
import struct
import sys


def checksum(data: bytes) -> int:
    data += b"\0" * (-len(data) % 4)
    return sum(struct.unpack(">%dI" % (len(data) // 4), data)) & 0xFFFFFFFF


def extract(src: bytes, index: int) -> bytes:
    if src[:4] != b"ttcf":
        raise SystemExit("not a TrueType collection")
    count = struct.unpack_from(">I", src, 8)[0]
    if not 0 <= index < count:
        raise SystemExit(f"face {index} out of range (collection has {count})")
    face = struct.unpack_from(">I", src, 12 + 4 * index)[0]
    version, num_tables, search_range, entry_selector, range_shift = struct.unpack_from(">IHHHH", src, face)
    tables = []
    for i in range(num_tables):
        tag, _, offset, length = struct.unpack_from(">4sIII", src, face + 12 + 16 * i)
        tables.append((tag, src[offset:offset + length]))
    tables.sort(key=lambda t: t[0])

    header = struct.pack(">IHHHH", version, num_tables, search_range, entry_selector, range_shift)
    offset = len(header) + 16 * num_tables
    records, body = b"", b""
    head_at = None
    for tag, data in tables:
        if tag == b"head":
            # checkSumAdjustment is recomputed over the whole file below
            data = data[:8] + b"\0\0\0\0" + data[12:]
            head_at = offset + len(body)
        records += struct.pack(">4sIII", tag, checksum(data), offset + len(body), len(data))
        body += data + b"\0" * (-len(data) % 4)
    out = bytearray(header + records + body)
    if head_at is not None:
        struct.pack_into(">I", out, head_at + 8, (0xB1B0AFBA - checksum(bytes(out))) & 0xFFFFFFFF)
    return bytes(out)


if __name__ == "__main__":
    if len(sys.argv) != 4:
        raise SystemExit(__doc__)
    with open(sys.argv[1], "rb") as f:
        data = extract(f.read(), int(sys.argv[2]))
    with open(sys.argv[3], "wb") as f:
        f.write(data)
