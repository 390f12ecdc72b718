#!/usr/bin/env bash
# Draws the loss screen of a hero lost outside the room: the game in a window under Xvfb on a copy of the content
# with one extra room, level 91, whose floor is missing (only the copy is changed). PLAY is pressed, the hero falls
# out of the room, and a second after it is gone the level is lost.
#   docs/screenshots/void.sh OUT.png [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$1 frames=${2:-330}
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
cp -r content "$scratch/content"
cat > "$scratch/content/Levels/Room_91.json" <<'ROOM'
{ "name": "Room_91", "components": [{ "type": "LevelManager" }, { "type": "LevelCameraFraming" }], "children": [
  { "template": "Prefabs/Backdrop", "position": [-2, 5, -3], "scale": [22, 18, 1] },
  { "template": "Prefabs/Wall", "name": "Left", "position": [8, 5, 0], "scale": [1, 16, 2] },
  { "template": "Prefabs/Wall", "name": "Right", "position": [-12, 5, 0], "scale": [1, 16, 2] },
  { "template": "Prefabs/Wall", "name": "Ceiling", "position": [-2, 12.5, 0], "scale": [21, 1, 2] },
  { "template": "Prefabs/Friend", "position": [-9, 8, 0], "rotation": [0, 180, 0], "scale": 1.5 } ] }
ROOM
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/JellyReach -- --content "$scratch/content" \
  --data-dir "$scratch/data" --level 91 --frames "$frames" --screenshot "$out" --input docs/screenshots/press-start.txt
