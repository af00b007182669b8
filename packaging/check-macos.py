#!/usr/bin/env python3
"""Checks a zipped macOS bundle's layout: usage check-macos.py ZIP RID APP_ID VERSION.

The bundle is built here but cannot be run here, so this reads what a Mac would: Info.plist's keys, the icon's
format, the executable and its libraries for the right processor, executable once unzipped, and libraries whose every
256 KiB piece hashes to a SHA-256 the executable carries (the game refuses any other copy at launch).
"""
import hashlib
import plistlib
import stat
import struct
import sys
import zipfile

PIECE = 262144
CPU = {"osx-arm64": 0x0100000C, "osx-x64": 0x01000007}
LIBRARIES = ["libSDL3.dylib", "libraylib.dylib"]
APP = "Salvo.app/Contents/"


def problems(path, rid, app_id, version):
    with zipfile.ZipFile(path) as z:
        entries = {i.filename: i for i in z.infolist()}
        roots = {name.split("/")[0] for name in entries}
        if roots != {"Salvo.app"}:
            yield f"the zip holds {sorted(roots)}, not Salvo.app alone"

        def read(name):
            return z.read(entries[name]) if name in entries else None

        def mode(name):
            return entries[name].external_attr >> 16

        plist_bytes = read(APP + "Info.plist")
        if plist_bytes is None:
            yield "Contents/Info.plist is missing"
            return
        plist = plistlib.loads(plist_bytes)
        expected = {
            "CFBundleExecutable": "salvo", "CFBundleIdentifier": app_id, "CFBundlePackageType": "APPL",
            "CFBundleShortVersionString": version, "CFBundleVersion": version, "CFBundleIconFile": "salvo.icns",
        }
        for key, value in expected.items():
            if plist.get(key) != value:
                yield f"Info.plist {key} is {plist.get(key)!r}, not {value!r}"

        icns = read(APP + "Resources/" + str(plist.get("CFBundleIconFile")))
        if icns is None or icns[:4] != b"icns" or struct.unpack(">I", icns[4:8])[0] != len(icns):
            yield "Contents/Resources/salvo.icns is missing or not an icns file"
        elif b"ic10" not in icns or b"icp4" not in icns:
            yield "salvo.icns lacks the 16 or the 1024 px image"

        executable = APP + "MacOS/" + str(plist.get("CFBundleExecutable"))
        binaries = [executable] + [APP + "MacOS/" + lib for lib in LIBRARIES]
        for name in binaries:
            data = read(name)
            if data is None:
                yield f"{name} is missing"
                continue
            m = mode(name)
            if not stat.S_ISREG(m) or not m & stat.S_IXUSR:
                yield f"{name} is not an executable file once unzipped (mode {oct(m)})"
            if m & (stat.S_IWGRP | stat.S_IWOTH):
                yield f"{name} is writable by others (mode {oct(m)}); the game would refuse it"
            magic, cpu = struct.unpack("<Ii", data[:8])
            if magic != 0xFEEDFACF or cpu != CPU[rid]:
                yield f"{name} is not a 64-bit Mach-O for {rid}"
        exe = read(executable)
        if exe is not None:
            for lib in LIBRARIES:
                data = read(APP + "MacOS/" + lib)
                if data is None:
                    continue
                for at in range(0, len(data), PIECE):
                    digest = hashlib.sha256(data[at:at + PIECE]).hexdigest().upper()
                    # The build writes each piece's hash into the code as a string literal, which .NET stores as UTF-16.
                    if digest.encode("utf-16-le") not in exe:
                        yield f"{lib} piece {at // PIECE} does not match the hashes the executable was built with"
                        break
        for name in ["Resources/content/icon.png", "Resources/content/sprites/atlas.png"]:
            if APP + name not in entries:
                yield f"Contents/{name} is missing"


def main():
    if len(sys.argv) != 5 or sys.argv[2] not in CPU:
        print("usage: check-macos.py ZIP osx-arm64|osx-x64 APP_ID VERSION", file=sys.stderr)
        return 2
    found = list(problems(*sys.argv[1:]))
    for p in found:
        print(f"check-macos: {sys.argv[1]}: {p}", file=sys.stderr)
    if not found:
        print(f"check-macos: {sys.argv[1]}: layout ok")
    return 1 if found else 0


if __name__ == "__main__":
    sys.exit(main())
