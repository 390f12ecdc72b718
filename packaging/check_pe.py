#!/usr/bin/env python3
"""Checks a Windows executable: it is a 64-bit PE for the GUI subsystem (no console window), and it carries the
game's icon and version as resources.

    python3 packaging/check_pe.py JellyReach.exe VERSION ICON.png     exit 0 when all hold, 1 with the reasons
"""
import struct
import sys

GUI, CONSOLE = 2, 3


def main():
    exe, version, icon = sys.argv[1], sys.argv[2], sys.argv[3]
    data = open(exe, "rb").read()
    problems = []
    if data[:2] != b"MZ":
        sys.exit(f"{exe}: not a Windows executable (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        sys.exit(f"{exe}: no PE signature")
    machine = struct.unpack_from("<H", data, pe + 4)[0]
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    subsystem = struct.unpack_from("<H", data, optional + 68)[0]
    if machine != 0x8664 or magic != 0x20B:
        problems.append(f"not a 64-bit x64 executable (machine {machine:#x}, optional header {magic:#x})")
    if subsystem != GUI:
        kind = "console" if subsystem == CONSOLE else str(subsystem)
        problems.append(f"subsystem is {kind}, not GUI: a console window would open beside the game")
    text = data.decode("utf-16-le", "ignore") + data[1:].decode("utf-16-le", "ignore")
    if "ProductVersion" not in text or version not in text:
        problems.append(f"no version resource with {version}")
    if open(icon, "rb").read() not in data:
        problems.append(f"the icon {icon} is not embedded")
    if problems:
        print(f"{exe}: " + "; ".join(problems))
        sys.exit(1)
    print(f"{exe}: GUI subsystem, x64, version {version} and the icon embedded")


if __name__ == "__main__":
    main()
