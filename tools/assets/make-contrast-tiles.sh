#!/usr/bin/env bash
# Renders the high-contrast tile set (assets/tiles-contrast/NN-name.png, 256 x 256) from the pictures in
# assets/tiles: each picture a little smaller, ringed by a dark outline so that light pictures (the yellow ones)
# stand out from the cream tile also in grayscale, with a mark of its own in the top left corner (a white letter,
# digit or sign on a dark disc), so that no two pictures need their colour to be told apart.
#
# Needs: the Debian package imagemagick (convert), and the bundled font assets/fonts/NotoSans-Bold.ttf.
#
# Usage: tools/assets/make-contrast-tiles.sh (after tools/assets/make-tiles.sh)
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
from="$repo/assets/tiles"
to="$repo/assets/tiles-contrast"
font="$repo/assets/fonts/NotoSans-Bold.ttf"
ink='#1d2230'

# Tile id i carries mark i: letters that cannot be taken for one another, then digits, then signs.
marks=(A B C D E F G H J K L M N P R S T U V W X Y Z 2 3 4 5 6 7 8 9 + = '#' '%' '&' '?' '!' '@' '$')

command -v convert >/dev/null || { echo "missing convert (apt-get install -y imagemagick)" >&2; exit 1; }
pictures=("$from"/[0-9][0-9]-*.png)
(( ${#pictures[@]} <= ${#marks[@]} )) || { echo "more pictures than marks" >&2; exit 1; }

mkdir -p "$to"
rm -f "$to"/[0-9][0-9]-*.png
for i in "${!pictures[@]}"; do
  out="$to/$(basename "${pictures[$i]}")"
  convert "${pictures[$i]}" -resize 196x196 -background none -gravity center -extent 256x256 \
    \( +clone -alpha extract -morphology Dilate Disk:10 -background "$ink" -alpha shape \) \
    +swap -compose over -composite \
    \( -size 256x256 xc:none -fill "$ink" -draw 'circle 48,48 48,2' \
       -fill white -font "$font" -pointsize 60 -gravity center -annotate -80-82 "${marks[$i]}" \) \
    -compose over -composite -strip -define png:exclude-chunks=date,time "PNG32:$out"
done
# The colour of each picture's edge is carried under its transparent pixels, for the game's mipmaps.
python3 "$repo/tools/assets/bleed-edges.py" "$to"/[0-9][0-9]-*.png
cp "$from/LICENSE" "$to/LICENSE"
echo "wrote ${#pictures[@]} tiles to $to"
