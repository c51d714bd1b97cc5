#!/usr/bin/env bash
# CPU cost of the idle menu at full rate and in power saving, in one run of the real window under
# Xvfb: the same number of seconds each, after a short settle. Prints both and their ratio.
#   bash bench/power.sh [SECONDS]     (default 10)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-10}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

cat > "$work/power.txt" <<SCRIPT
date 2026.12.30 10:30
seed-history
frames 10
expect-visible Screens/MENU
power MENU MAX_FPS
idle 2
idle $seconds
power MENU POWER_SAVING
idle 2
idle $seconds
SCRIPT

dotnet build -c Release src/Regrip.Desktop -v q -nologo >/dev/null
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet src/Regrip.Desktop/bin/Release/net10.0/Regrip.Desktop.dll --in-memory --script "$work/power.txt" \
  2>/dev/null | tee "$work/out.txt" | grep '^idle'

# The second and fourth idle lines are the measured ones.
mapfile -t cpu < <(grep '^idle' "$work/out.txt" | sed -E 's/.*cpu ([0-9.]+) s/\1/')
awk -v max="${cpu[1]}" -v save="${cpu[3]}" 'BEGIN {
  printf "MAX_FPS cpu %.3f s, POWER_SAVING cpu %.3f s, ratio %.4f (%s)\n", max, save, save / max, (save <= max / 10 ? "within one tenth" : "ABOVE one tenth")
}'
