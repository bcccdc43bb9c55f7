#!/usr/bin/env bash
# Makes the small interface pictures in assets/ui/ (white shapes on transparent ground, tinted by the game).
# Needs: Debian imagemagick, python3.
set -euo pipefail
cd "$(dirname "$0")/../.."
mkdir -p assets/ui

# A five-pointed star with softly rounded points, 256 x 256.
points=$(python3 - <<'PY'
import math
c, outer, inner = 128.0, 108.0, 48.0
pts = []
for k in range(10):
    r = outer if k % 2 == 0 else inner
    a = math.radians(-90 + 36 * k)
    pts.append(f"{c + r * math.cos(a):.1f},{c + 6 + r * math.sin(a):.1f}")
print(" ".join(pts))
PY
)
convert -size 256x256 xc:none -fill white -stroke white -strokewidth 22 -draw "stroke-linejoin round polygon $points" \
    -define png:exclude-chunks=date,time -strip assets/ui/star.png
# The colour of the shape's edge is carried under its transparent pixels, for the game's mipmaps.
python3 tools/assets/bleed-edges.py assets/ui/star.png
