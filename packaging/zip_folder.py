#!/usr/bin/env python3
"""Zips a folder the same way every time: entries sorted, one fixed time stamp, Unix modes kept (so a macOS
bundle's executable stays executable), deflated at the best level.

    python3 packaging/zip_folder.py OUT.zip FOLDER     (the archive holds FOLDER's name and everything below it)
"""
import os
import sys
import zipfile

STAMP = (2020, 1, 1, 0, 0, 0)


def main():
    out, folder = sys.argv[1], sys.argv[2].rstrip("/")
    parent = os.path.dirname(os.path.abspath(folder))
    paths = []
    for root, dirs, files in os.walk(folder):
        dirs.sort()
        paths.append(root)
        paths.extend(os.path.join(root, f) for f in sorted(files))
    with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for path in paths:
            name = os.path.relpath(os.path.abspath(path), parent)
            mode = os.stat(path).st_mode & 0o777
            if os.path.isdir(path):
                info = zipfile.ZipInfo(name + "/", STAMP)
                info.external_attr = (0o40000 | mode) << 16 | 0x10
                z.writestr(info, b"")
            else:
                info = zipfile.ZipInfo(name, STAMP)
                info.external_attr = (0o100000 | mode) << 16
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, "rb") as f:
                    z.writestr(info, f.read(), compresslevel=9)


if __name__ == "__main__":
    main()
