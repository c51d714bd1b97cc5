#!/usr/bin/env bash
# The program with a video file as its camera, in the real window: makes a video of a moving hand
# from Debian's opencv-doc hand photo, then runs scripts/video-camera.script on a fresh data folder
# with the real hand tracker and segmentation. Screenshots, output and log go to out/video-camera/.
# The models come from REGRIP_MODEL_CACHE, else the CI cache (~/.cache/regrip-ci/models) when it is
# there, else they are downloaded once into the data folder.
# Usage: bash scripts/video-camera.sh   (needs a display: run under xvfb-run -a -s "-screen 0 1280x1024x24")
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
photo="${HAND_PHOTO:-/usr/share/doc/opencv-doc/opencv4/html/handSrc.jpg}"
[ -f "$photo" ] || { echo "No hand photo at $photo (install opencv-doc, or set HAND_PHOTO)"; exit 2; }
if [ -z "${REGRIP_MODEL_CACHE:-}" ] && [ -d "$HOME/.cache/regrip-ci/models" ]; then export REGRIP_MODEL_CACHE="$HOME/.cache/regrip-ci/models"; fi
dotnet build -v q -nologo "$root/src/Regrip.Desktop" >/dev/null
dotnet build -v q -nologo "$root/tests/Regrip.HandVideo" >/dev/null
out="$root/out/video-camera"
rm -rf "$out"; mkdir -p "$out"
dotnet "$root/tests/Regrip.HandVideo/bin/Debug/net10.0/Regrip.HandVideo.dll" write "$photo" "$out/hand.avi" 150
(cd "$out" && LANG=en_GB.UTF-8 LC_ALL=en_GB.UTF-8 dotnet "$root/src/Regrip.Desktop/bin/Debug/net10.0/Regrip.Desktop.dll" \
    --script "$root/scripts/video-camera.script" --tracker-source "video:$out/hand.avi" \
    --DataFolder "$out/data" --EchoHost 127.0.0.1 >"$out/output.txt" 2>"$out/log.txt") \
  || { echo "failed (see $out/log.txt)"; grep -v " dbug: \| info: " "$out/log.txt" | tail -20; exit 1; }
grep -h "Using the real camera\|has ended" "$out/log.txt" || true
# What was stored: the healthy hand (and the injured hand's baseline from the big fist).
sed -n '/^HEALTY_HAND_PLAYER_PREFS = /,/^}"$/p' "$out/output.txt"
echo "Screenshots in $out"
