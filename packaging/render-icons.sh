#!/usr/bin/env bash
# Renders the logo (icons/regrip.svg) into the PNG sizes the desktop's icon theme looks up and the
# welcome screen's mark. Run after changing the SVG; the renditions are committed, so building the
# package needs no SVG renderer. Needs rsvg-convert (Debian: librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")"
for size in 16 24 32 48 64 128 256 512; do
  rsvg-convert -w "$size" -h "$size" icons/regrip.svg -o "icons/regrip-$size.png"
done
mkdir -p ../src/Regrip.App/Assets/Logo
# The mark is drawn at most about 260 px tall (a 1920 px window); 256 px uploads in a quarter of the time 512 took.
cp icons/regrip-256.png ../src/Regrip.App/Assets/Logo/regrip.png
