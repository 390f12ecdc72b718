#!/usr/bin/env bash
# Makes every download of the game into artifacts/:
#   JellyReach-<version>-linux-x64.tar.gz   a folder: the game, its native libraries, content/, icons, a desktop
#                                            entry, AppStream metainfo, README.txt and CHANGELOG.md
#   JellyReach-<version>-win-x64.zip        a folder: JellyReach.exe (GUI, icon and version embedded), content/
#   JellyReach-<version>-osx-arm64.zip      Jelly Reach.app (unsigned), content in Contents/Resources
#   JellyReach-<version>-osx-x64.zip        the same for Intel Macs
# Each is self-contained (the .NET runtime is inside) and holds no debug symbols or XML docs.
#
#   tools/package.sh [RID ...]       default: linux-x64 win-x64 osx-arm64 osx-x64
#
# Needs only the .NET SDK (runtime packs come from NuGet) and python3 (for the zips). When desktop-file-validate and
# appstreamcli are installed the Linux desktop entry and metainfo are validated; set JR_REQUIRE_VALIDATORS=1 to
# make their absence an error (CI does).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

version=$(dotnet msbuild src/JellyReach/JellyReach.csproj -getProperty:Version -p:Configuration=Release | tr -d '\r')
[ -n "$version" ] || { echo "package: no version in the build props" >&2; exit 1; }
# The release date is the one CHANGELOG.md gives this version.
date=$(sed -n "s/^## \[$version\] - \([0-9-]*\).*/\1/p" CHANGELOG.md | head -n 1)
[ -n "$date" ] || { echo "package: CHANGELOG.md has no '## [$version] - YYYY-MM-DD' heading" >&2; exit 1; }

app_id=com.velmoragames.JellyReach
out="$root/artifacts"
work="$out/work"
rm -rf "$work"
mkdir -p "$out" "$work"

# Each system builds in folders of its own (the Release build shares one otherwise): a program or a precompiled
# assembly made for one system must never land in another's download.
publish() { # rid dir
  dotnet publish src/JellyReach/JellyReach.csproj -c Release -r "$1" --self-contained -nologo -v quiet \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false -p:AppendRuntimeIdentifierToOutputPath=true \
    -o "$2" >"$work/publish-$1.log" 2>&1 || { cat "$work/publish-$1.log" >&2; echo "package: publishing $1 failed" >&2; exit 1; }
  # Nothing but the game: no symbols, docs or leftovers of the build.
  find "$2" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' -o -name '*.dwarf' \) -not -path '*/content/*' -delete
}

substitute() { # template output
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$1" > "$2"
}

validate_linux() { # folder
  local have=0
  if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$1/$app_id.desktop"
    have=$((have + 1))
  fi
  if command -v appstreamcli >/dev/null 2>&1; then
    appstreamcli validate --no-net --explain "$1/$app_id.metainfo.xml" >"$work/appstream.log" 2>&1 || { cat "$work/appstream.log" >&2; exit 1; }
    have=$((have + 1))
  fi
  if [ "$have" -lt 2 ] && [ "${JR_REQUIRE_VALIDATORS:-0}" = 1 ]; then
    echo "package: desktop-file-validate and appstreamcli are needed (apt-get install desktop-file-utils appstream)" >&2
    exit 1
  fi
}

linux() {
  local name="JellyReach-$version-linux-x64" dir="$work/JellyReach-$version-linux-x64"
  publish linux-x64 "$dir"
  for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "$dir/icons/hicolor/${size}x${size}/apps"
    cp "content/Icons/JellyReach-$size.png" "$dir/icons/hicolor/${size}x${size}/apps/$app_id.png"
  done
  cp packaging/linux/$app_id.desktop "$dir/"
  substitute packaging/linux/$app_id.metainfo.xml.in "$dir/$app_id.metainfo.xml"
  substitute packaging/linux/README.txt.in "$dir/README.txt"
  cp packaging/linux/install-desktop-entry.sh "$dir/"
  cp CHANGELOG.md "$dir/"
  chmod +x "$dir/JellyReach" "$dir/install-desktop-entry.sh"
  validate_linux "$dir"
  tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner --mtime="$date 00:00Z" -cf - "$name" | gzip -9n > "$out/$name.tar.gz"
  echo "$out/$name.tar.gz"
}

windows() {
  local name="JellyReach-$version-win-x64" dir="$work/JellyReach-$version-win-x64"
  publish win-x64 "$dir"
  cp CHANGELOG.md "$dir/"
  python3 packaging/check_pe.py "$dir/JellyReach.exe" "$version" content/Icons/JellyReach-256.png
  rm -f "$out/$name.zip"
  (cd "$work" && python3 "$root/packaging/zip_folder.py" "$out/$name.zip" "$name")
  echo "$out/$name.zip"
}

macos() { # rid
  local name="JellyReach-$version-$1" stage="$work/$1"
  local app="$stage/Jelly Reach.app"
  publish "$1" "$work/publish-$1"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  # The program in MacOS, what it reads in Resources: the game looks for its content there in a bundle.
  mv "$work/publish-$1/content" "$app/Contents/Resources/content"
  cp -R "$work/publish-$1/." "$app/Contents/MacOS/"
  cp packaging/icons/JellyReach.icns "$app/Contents/Resources/JellyReach.icns"
  substitute packaging/macos/Info.plist.in "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  chmod +x "$app/Contents/MacOS/JellyReach"
  cp CHANGELOG.md "$stage/"
  rm -f "$out/$name.zip"
  (cd "$stage" && python3 "$root/packaging/zip_folder.py" "$out/$name.zip" "Jelly Reach.app" && python3 - "$out/$name.zip" CHANGELOG.md <<'PY'
import sys, zipfile
with zipfile.ZipFile(sys.argv[1], "a", zipfile.ZIP_DEFLATED) as z:
    z.write(sys.argv[2])
PY
)
  echo "$out/$name.zip"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-arm64 | osx-x64) macos "$rid" ;;
    *) echo "package: no download for '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
done
rm -rf "$work"
