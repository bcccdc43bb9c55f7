#!/usr/bin/env bash
# Renders the tile pictures (assets/tiles/NN-name.png, 256 x 256) and the
# window icon (assets/icon.png, 64 x 64) from the Fluent Emoji Flat pictures.
#
# Needs: Debian packages librsvg2-bin (rsvg-convert) and imagemagick (convert),
# python3, plus npm (Node.js) to fetch the npm package fluentui-emoji, version 1.3.0.
# The package is unpacked in a temporary folder outside the repo and removed
# afterwards; set EMOJI_DIR to an unpacked copy's icons/flat folder to skip npm.
#
# Usage: tools/assets/make-tiles.sh
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
tiles="$repo/assets/tiles"
size=256

# Tile id i shows picture i.
names=(
  dog-face fox panda koala pig-face frog monkey-face penguin baby-chick owl
  octopus tropical-fish turtle butterfly lady-beetle snail honeybee unicorn spouting-whale red-apple
  pear tangerine banana watermelon grapes strawberry cherries kiwi-fruit avocado carrot
  broccoli ear-of-corn pizza hamburger french-fries doughnut cupcake birthday-cake lollipop popcorn
)

source "$repo/tools/assets/emoji.sh" "librsvg2-bin imagemagick" rsvg-convert convert

for name in "${names[@]}"; do
  [[ -f "$flat/$name.svg" ]] || { echo "picture not found: $name.svg" >&2; exit 1; }
done

# Strip timestamps and metadata so that a re-run gives the same bytes.
png_opts=(-strip -define png:exclude-chunks=date,time)

# Fit the picture into size x size keeping its aspect ratio, centred on a
# transparent square.
render() {
  local svg=$1 px=$2 out=$3
  rsvg-convert --keep-aspect-ratio --width "$px" --height "$px" --background-color none "$svg" -o "$work/raw.png"
  convert "$work/raw.png" -background none -gravity center -extent "${px}x${px}" "${png_opts[@]}" "PNG32:$out"
}

rm -f "$tiles"/[0-9][0-9]-*.png
for i in "${!names[@]}"; do
  out=$(printf '%s/%02d-%s.png' "$tiles" "$i" "${names[$i]}")
  render "$flat/${names[$i]}.svg" "$size" "$out"
done
# The colour of each picture's edge is carried under its transparent pixels, for the game's mipmaps.
python3 "$repo/tools/assets/bleed-edges.py" "$tiles"/[0-9][0-9]-*.png
# The artwork is Microsoft's; the package that ships it has its own notice.
# Both are the MIT licence, so the artwork's notice is the package's text with
# the artwork's copyright line.
{
  echo "The pictures in this folder are rendered from the Flat style of the Fluent"
  echo "Emoji set by Microsoft, as shipped in the npm package fluentui-emoji 1.3.0."
  echo "The artwork and the package are both under the MIT licence."
  echo
  echo "== Fluent Emoji artwork =="
  echo
  sed 's/^Copyright (c) .*/Copyright (c) Microsoft Corporation./' "$license"
  echo
  echo "== npm package fluentui-emoji 1.3.0 (its LICENSE file) =="
  echo
  cat "$license"
} > "$tiles/LICENSE"

# Window icon: two matching fox tiles, one overlapping the other, drawn at
# 256 x 256 and scaled down to 64 x 64.
render "$flat/fox.svg" 120 "$work/fox.png"
tile() {
  convert -size 152x152 xc:none \
    -fill '#d9c7a3' -draw 'roundrectangle 2,6 149,149 26,26' \
    -fill '#fff6e3' -stroke '#c9b48c' -strokewidth 3 -draw 'roundrectangle 3,3 148,142 24,24' \
    "$work/fox.png" -gravity center -geometry +0-3 -composite "$1"
}
tile "$work/tile.png"
convert -size 256x256 xc:none \
  \( "$work/tile.png" -background none -rotate -8 \) -gravity northwest -geometry +6+4 -composite \
  \( "$work/tile.png" -background none -rotate 6 \) -gravity southeast -geometry +6+6 -composite \
  -filter Lanczos -resize 64x64 "${png_opts[@]}" "PNG32:$repo/assets/icon.png"

echo "wrote ${#names[@]} tiles to $tiles and $repo/assets/icon.png"
