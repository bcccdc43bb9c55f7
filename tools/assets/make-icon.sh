#!/usr/bin/env bash
# Draws the program's icon for the desktops as a picture that scales
# (packaging/icons/twinlink.svg) and renders it for the packages: the hicolor
# theme's sizes (packaging/icons/NNxNN.png), the Windows icon (twinlink.ico)
# and the macOS icon (twinlink.icns). The picture is the window icon's
# (assets/icon.png, from make-tiles.sh): two matching fox tiles, one
# overlapping the other.
#
# Needs: Debian packages librsvg2-bin (rsvg-convert), imagemagick (convert) and
# icnsutils (png2icns), python3, plus npm (Node.js) to fetch the npm package
# fluentui-emoji, version 1.3.0, as make-tiles.sh does; set EMOJI_DIR to an
# unpacked copy's icons/flat folder to skip npm.
#
# Usage: tools/assets/make-icon.sh
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
out="$repo/packaging/icons"
sizes=(16 22 24 32 48 64 128 256 512)

source "$repo/tools/assets/emoji.sh" "librsvg2-bin imagemagick icnsutils" rsvg-convert convert png2icns python3

# The tile of make-tiles.sh (152 units a side, its shadow below it, the fox 120
# units wide in the middle), drawn twice on 256 x 256: turned 8 degrees left at
# the top left, 6 degrees right at the bottom right.
python3 - "$flat/fox.svg" "$out/twinlink.svg" <<'PY'
import re, sys
fox = open(sys.argv[1], encoding="utf-8").read()
inner = re.search(r"<svg[^>]*>(.*)</svg>", fox, re.S).group(1)
svg = f"""<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="256" height="256" viewBox="0 0 256 256">
<title>Twinlink</title>
<defs>
<g id="tile">
<rect x="-74" y="-70" width="147" height="143" rx="26" fill="#d9c7a3"/>
<rect x="-73" y="-73" width="145" height="139" rx="24" fill="#fff6e3" stroke="#c9b48c" stroke-width="3"/>
<svg x="-60" y="-63" width="120" height="120" viewBox="0 0 32 32" fill="none">{inner}</svg>
</g>
</defs>
<use xlink:href="#tile" transform="translate(91.8 89.8) rotate(-8)"/>
<use xlink:href="#tile" transform="translate(166.5 166.5) rotate(6)"/>
</svg>
"""
open(sys.argv[2], "w", encoding="utf-8").write(svg)
PY

# Strip timestamps and metadata so that a re-run gives the same bytes.
png_opts=(-strip -define png:exclude-chunks=date,time)
rm -f "$out"/*x*.png
for px in "${sizes[@]}"; do
  rsvg-convert --width "$px" --height "$px" "$out/twinlink.svg" -o "$work/raw.png"
  convert "$work/raw.png" "${png_opts[@]}" "PNG32:$out/${px}x${px}.png"
done
# The Windows icon holds the sizes as PNG pictures, as Windows reads them since Vista: a tenth of the bytes of
# uncompressed ones.
python3 - "$out/twinlink.ico" "$out"/{16x16,24x24,32x32,48x48,64x64,256x256}.png <<'PY'
import struct, sys
pictures = [open(path, "rb").read() for path in sys.argv[2:]]
head = struct.pack("<HHH", 0, 1, len(pictures))
offset = len(head) + 16 * len(pictures)
entries = b""
for picture in pictures:
    width, height = struct.unpack(">II", picture[16:24])
    entries += struct.pack("<BBBBHHII", width % 256, height % 256, 0, 0, 1, 32, len(picture), offset)
    offset += len(picture)
open(sys.argv[1], "wb").write(head + entries + b"".join(pictures))
PY
png2icns "$out/twinlink.icns" "$out"/{16x16,32x32,48x48,128x128,256x256,512x512}.png >/dev/null

echo "wrote $out/twinlink.svg, ${#sizes[@]} sizes, twinlink.ico and twinlink.icns"
