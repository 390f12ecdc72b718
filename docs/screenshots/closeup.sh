#!/usr/bin/env bash
# Draws a close-up of the hero: the game in a window under Xvfb, with the camera brought in close. The game's own
# content is copied to a scratch folder and only the copy is changed: the hero's camera rig stands DISTANCE units in
# front of the plane of play, the level's framing may show as little as 3 units across, and the friend is left out.
#   docs/screenshots/closeup.sh LEVEL FRAMES OUT.png [INPUT] [DISTANCE]
set -euo pipefail
cd "$(dirname "$0")/../.."
level=$1 frames=$2 out=$3
input=${4:-content/Replays/Room_$(printf %02d "$level").input}
distance=${5:-8}
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
cp -r content "$scratch/content"
sed -i "s/\"name\": \"CameraRig\", \"id\": \"cameraRig\", \"position\": \[0, 3, 30\]/\"name\": \"CameraRig\", \"id\": \"cameraRig\", \"position\": [0, 0.6, $distance]/" "$scratch/content/Prefabs/Hero.json"
room="$scratch/content/Levels/Room_$(printf %02d "$level").json"
sed -i 's/{ "type": "LevelCameraFraming"/{ "type": "LevelCameraFraming", "minViewSize": 3/' "$room"
grep -q '"minViewSize": 3' "$room" || { echo "closeup.sh: no LevelCameraFraming in $room" >&2; exit 1; }
# The framing draws back to show the friend with the hero once the friend is in sight: the close-up leaves it out.
sed -i 's/{ "template": "Prefabs\/Friend", /{ "template": "Prefabs\/Friend", "active": false, /' "$room"
grep -q '"Prefabs/Friend", "active": false' "$room" || { echo "closeup.sh: no friend in $room to leave out" >&2; exit 1; }
grep -q "\[0, 0.6, $distance\]" "$scratch/content/Prefabs/Hero.json" || { echo "closeup.sh: the camera rig in Prefabs/Hero.json has moved" >&2; exit 1; }
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/JellyReach -- --content "$scratch/content" \
  --data-dir "$scratch/data" --level "$level" --frames "$frames" --screenshot "$out" --input "$input"
