#!/usr/bin/env bash
# Checks the downloads tools/package.sh made, as a player would meet them:
#   Linux: the archive is at most 45 MB, unpacks into a fresh folder with the desktop entry and metainfo passing their
#          validators, and runs from there with an empty HOME (--headless --frames 120: the summary line, exit 0) and
#          answers --version; nothing in it is a debug symbol or an XML doc.
#   Windows: the zip holds a GUI-subsystem JellyReach.exe with the icon and version, its native libraries and content.
#   macOS: each zip holds Jelly Reach.app with its Info.plist (bundle id, version, icon), an executable program and
#          the content in the bundle's resources.
#
#   packaging/check_downloads.sh [artifacts-folder]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=${1:-artifacts}
version=$(dotnet msbuild src/JellyReach/JellyReach.csproj -getProperty:Version -p:Configuration=Release | tr -d '\r')
fail() { echo "check: $*" >&2; exit 1; }

linux="$out/JellyReach-$version-linux-x64.tar.gz"
[ -f "$linux" ] || fail "no $linux"
size=$(stat -c %s "$linux")
[ "$size" -le $((45 * 1000 * 1000)) ] || fail "$linux is $size bytes, over 45 MB"
fresh=$(mktemp -d)
home=$(mktemp -d)
trap 'rm -rf "$fresh" "$home"' EXIT
tar -C "$fresh" -xzf "$linux"
game="$fresh/JellyReach-$version-linux-x64"
for f in JellyReach libraylib.so libe_sqlite3.so content/Levels/Room_01.json content/Icons/JellyReach-256.png README.txt CHANGELOG.md \
  com.velmoragames.JellyReach.desktop com.velmoragames.JellyReach.metainfo.xml install-desktop-entry.sh \
  icons/hicolor/16x16/apps/com.velmoragames.JellyReach.png icons/hicolor/512x512/apps/com.velmoragames.JellyReach.png; do
  [ -e "$game/$f" ] || fail "the Linux archive has no $f"
done
extra=$(cd "$game" && find . \( -name '*.pdb' -o -name '*.dbg' \) -o \( -name '*.xml' -not -name '*.metainfo.xml' -not -path './content/*' \) | head -n 3)
[ -z "$extra" ] || fail "the Linux archive holds debug symbols or XML docs: $extra"
desktop-file-validate "$game/com.velmoragames.JellyReach.desktop"
appstreamcli validate --no-net "$game/com.velmoragames.JellyReach.metainfo.xml" >/dev/null
[ "$(cd / && HOME="$home" "$game/JellyReach" --version)" = "Jelly Reach $version" ] || fail "--version does not print 'Jelly Reach $version'"
summary=$(cd / && env -u XDG_DATA_HOME HOME="$home" "$game/JellyReach" --headless --frames 120 | tail -n 1)
echo "$summary" | grep -Eq '^frames=120 sim_ms_p50=[0-9.]+ .* level=1 outcome=none .*first_frame_ms=[0-9.]+( [a-z_]+=[0-9.]+)*$' || fail "unexpected summary line: $summary"
[ -f "$home/.local/share/JellyReach/jellyreach.log" ] || fail "the run from an empty HOME kept no log in $home/.local/share/JellyReach"
echo "check: $linux ($size bytes) runs from a fresh folder with an empty HOME: $summary"

python3 - "$out" "$version" "$root/content/Icons/JellyReach-256.png" "$game" <<'PY'
import os, plistlib, struct, subprocess, sys, tempfile, zipfile
out, version, icon, linux_game = sys.argv[1:5]


def fail(message):
    sys.exit("check: " + message)


# The machine field of a ReadyToRun assembly names the system its native code was made for (the CPU's value,
# XOR a value per system): a precompiled assembly of another system's download would not run.
R2R_MACHINE = {"linux-x64": 0x8664 ^ 0x7B79, "win-x64": 0x8664, "osx-x64": 0x8664 ^ 0x4644, "osx-arm64": 0xAA64 ^ 0x4644}


def r2r_machine(data):
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    return struct.unpack_from("<H", data, pe + 4)[0]


def check_r2r(where, rid, data):
    if r2r_machine(data) != R2R_MACHINE[rid]:
        fail(f"{where}: JellyReach.Game.dll is precompiled for machine {r2r_machine(data):#x}, not {rid}")


def macho(where, data, cpu_type):
    magic, cpu = struct.unpack_from("<Ii", data, 0)
    if magic != 0xFEEDFACF or cpu != cpu_type:
        fail(f"{where}: not a 64-bit Mach-O program for CPU {cpu_type:#x} (magic {magic:#x}, CPU {cpu:#x})")
    ncmds = struct.unpack_from("<I", data, 16)[0]
    offset, commands = 32, []
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        commands.append(cmd)
        offset += size
    # Apple silicon runs no unsigned code: there every program and library carries at least an ad-hoc signature.
    if cpu_type == 0x0100000C and 0x1D not in commands:
        fail(f"{where}: the program has no code signature")

with open(os.path.join(linux_game, "JellyReach.Game.dll"), "rb") as f:
    check_r2r("the Linux archive", "linux-x64", f.read())

def need(names, path, wanted):
    for w in wanted:
        if w not in names:
            fail(f"{path} has no {w}")

path = os.path.join(out, f"JellyReach-{version}-win-x64.zip")
with zipfile.ZipFile(path) as z:
    names = set(z.namelist())
    top = f"JellyReach-{version}-win-x64/"
    need(names, path, [top + n for n in ["JellyReach.exe", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "JellyReach.dll", "content/Levels/Room_01.json", "content/Icons/JellyReach-32.png"]])
    check_r2r(path, "win-x64", z.read(top + "JellyReach.Game.dll"))
    junk = [n for n in names if n.endswith(".pdb") or (n.endswith(".xml") and "/content/" not in n)]
    if junk:
        fail(f"{path} holds debug symbols or XML docs: {junk[:3]}")
    with tempfile.TemporaryDirectory() as tmp:
        exe = z.extract(top + "JellyReach.exe", tmp)
        if subprocess.run([sys.executable, "packaging/check_pe.py", exe, version, icon]).returncode != 0:
            fail(f"{path}: JellyReach.exe is not as it should be")
print(f"check: {path} holds a GUI JellyReach.exe with its icon and version, its libraries and content")

for rid in ["osx-arm64", "osx-x64"]:
    path = os.path.join(out, f"JellyReach-{version}-{rid}.zip")
    with zipfile.ZipFile(path) as z:
        names = set(z.namelist())
        app = "Jelly Reach.app/Contents/"
        need(names, path, [app + n for n in ["Info.plist", "PkgInfo", "MacOS/JellyReach", "MacOS/libraylib.dylib", "MacOS/libe_sqlite3.dylib", "MacOS/JellyReach.dll",
                                             "Resources/JellyReach.icns", "Resources/content/Levels/Room_01.json", "Resources/content/Icons/JellyReach-256.png"]])
        if any(n.startswith(app + "MacOS/content/") for n in names):
            fail(f"{path}: the content is beside the program, not in the bundle's resources")
        mode = z.getinfo(app + "MacOS/JellyReach").external_attr >> 16
        if not mode & 0o111:
            fail(f"{path}: Contents/MacOS/JellyReach is not executable (mode {mode:o})")
        plist = plistlib.loads(z.read(app + "Info.plist"))
        wanted = {"CFBundleIdentifier": "com.velmoragames.JellyReach", "CFBundleShortVersionString": version, "CFBundleVersion": version,
                  "CFBundleExecutable": "JellyReach", "CFBundleIconFile": "JellyReach.icns", "CFBundlePackageType": "APPL", "NSHighResolutionCapable": True}
        for key, value in wanted.items():
            if plist.get(key) != value:
                fail(f"{path}: Info.plist {key} is {plist.get(key)!r}, not {value!r}")
        if z.read(app + "Resources/JellyReach.icns")[:4] != b"icns":
            fail(f"{path}: JellyReach.icns is not an icon file")
        cpu = 0x0100000C if rid == "osx-arm64" else 0x01000007
        macho(f"{path}: Contents/MacOS/JellyReach", z.read(app + "MacOS/JellyReach"), cpu)
        macho(f"{path}: libraylib.dylib", z.read(app + "MacOS/libraylib.dylib"), cpu)
        check_r2r(path, rid, z.read(app + "MacOS/JellyReach.Game.dll"))
    print(f"check: {path} holds Jelly Reach.app with its Info.plist, icon, program and content")
PY
