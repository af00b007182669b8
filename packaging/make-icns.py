#!/usr/bin/env python3
"""Packs the icon's PNG sizes into a macOS .icns: usage make-icns.py ICONS_DIR OUT.icns.

ICONS_DIR holds salvo-N.png as tools/SpriteGen draws them; each entry of the file is one of those PNGs unchanged.
"""
import struct
import sys
from pathlib import Path

# Entry type and the pixel size it holds; the @2x types reuse the next size up.
ENTRIES = [
    ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
]


def png_size(data: bytes) -> tuple[int, int]:
    if data[:8] != b"\x89PNG\r\n\x1a\n" or data[12:16] != b"IHDR":
        raise ValueError("not a PNG")
    return struct.unpack(">II", data[16:24])


def main() -> int:
    if len(sys.argv) != 3:
        print("usage: make-icns.py ICONS_DIR OUT.icns", file=sys.stderr)
        return 2
    folder, out = Path(sys.argv[1]), Path(sys.argv[2])
    body = b""
    for kind, size in ENTRIES:
        path = folder / f"salvo-{size}.png"
        data = path.read_bytes()
        if png_size(data) != (size, size):
            print(f"make-icns: {path} is not {size}x{size}", file=sys.stderr)
            return 1
        body += kind.encode() + struct.pack(">I", 8 + len(data)) + data
    out.write_bytes(b"icns" + struct.pack(">I", 8 + len(body)) + body)
    return 0


if __name__ == "__main__":
    sys.exit(main())
