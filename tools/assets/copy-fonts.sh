#!/usr/bin/env bash
# Copies the game's fonts, unmodified, into assets/fonts/ and writes their
# licence files from the Debian packages' copyright files.
#
# Needs: Debian packages fonts-quicksand (Quicksand Bold, static TTF) and
# fonts-noto-core (Noto Sans Regular and Bold, static TTF).
#
# It also writes the fallback faces, which draw the letters of scripts Noto
# Sans lacks, into assets/fonts/fallback/: each cut to the letters of its
# scripts (no hinting, no layout tables: the game draws neither) and
# compressed with Brotli (the game decompresses them when a text first needs
# one). Needs fonts-noto-core (Noto Sans Arabic, Hebrew, Devanagari, Thai),
# fonts-droid-fallback (Droid Sans Fallback: Chinese, Japanese),
# fonts-nanum (NanumGothic: Korean; its names are reserved, so it is shipped
# whole, only compressed), python3-fonttools and brotli.
#
# Usage: tools/assets/copy-fonts.sh
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
fonts="$repo/assets/fonts"
mkdir -p "$fonts"

copy() {
  [[ -f "$1" ]] || { echo "missing $1 (apt-get install -y fonts-quicksand fonts-noto-core)" >&2; exit 1; }
  cp "$1" "$fonts/$2"
}
copy /usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf Quicksand-Bold.ttf
copy /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf NotoSans-Regular.ttf
copy /usr/share/fonts/truetype/noto/NotoSans-Bold.ttf NotoSans-Bold.ttf

# From a Debian machine-readable copyright file, print the copyright holders
# of the "Files: *" stanza, an optional note (the font's reserved name, as
# its own copyright notice gives it), then the full OFL 1.1 text.
licence() {
  awk -v note="${2:-}" '
    function flush() { if (inbody && body != "") { text = body; done = 1 } inbody = 0; body = "" }
    /^Files:/ { flush(); stanza = $0; field = ""; next }
    /^[A-Za-z-]+:/ {
      flush()
      field = $1
      if (field == "Copyright:" && stanza == "Files: *") { v = $0; sub(/^Copyright: */, "", v); if (v != "") holders = holders "Copyright " v "\n" }
      if ($0 == "License: OFL-1.1" && !done) inbody = 1
      next
    }
    /^ / {
      line = substr($0, 2)
      if (field == "Copyright:" && stanza == "Files: *") { sub(/^ +/, "", line); holders = holders "Copyright " line "\n" }
      if (inbody) body = body (line == "." ? "" : line) "\n"
      next
    }
    { flush() }
    END {
      flush()
      if (note != "") holders = holders note "\n"
      printf "%s\nThis Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n", holders
      printf "SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007\n\n%s", text
    }
  ' "$1"
}
licence /usr/share/doc/fonts-quicksand/copyright 'with Reserved Font Name "Quicksand".' > "$fonts/OFL-Quicksand.txt"
licence /usr/share/doc/fonts-noto-core/copyright > "$fonts/OFL-NotoSans.txt"

fallback="$fonts/fallback"
mkdir -p "$fallback"
# subset SOURCE NAME RANGES: SOURCE cut to the letters in RANGES, as NAME.br.
subset() {
  [[ -f "$1" ]] || { echo "missing $1 (apt-get install -y fonts-noto-core fonts-droid-fallback)" >&2; exit 1; }
  local cut
  cut=$(mktemp --suffix=.ttf)
  python3 -m fontTools.subset "$1" --output-file="$cut" --unicodes="$3" --no-hinting --layout-features= \
    --name-IDs='*' --name-languages='*' --notdef-outline
  brotli --best --force --output="$fallback/$2.br" "$cut"
  chmod 644 "$fallback/$2.br"
  rm -f "$cut"
}
noto=/usr/share/fonts/truetype/noto
# Arabic with its presentation forms: the game draws a letter's joined form as one of those.
subset $noto/NotoSansArabic-Regular.ttf NotoSansArabic-Regular.ttf \
  U+0600-06FF,U+0750-077F,U+08A0-08FF,U+FB50-FDFF,U+FE70-FEFF
subset $noto/NotoSansHebrew-Regular.ttf NotoSansHebrew-Regular.ttf U+0590-05FF,U+FB1D-FB4F
subset $noto/NotoSansDevanagari-Regular.ttf NotoSansDevanagari-Regular.ttf U+0900-097F,U+A8E0-A8FF
subset $noto/NotoSansThai-Regular.ttf NotoSansThai-Regular.ttf U+0E00-0E7F
subset /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf DroidSansFallbackFull.ttf \
  U+1100-11FF,U+2E80-2FDF,U+3000-33FF,U+3400-4DBF,U+4E00-9FFF,U+A960-A97F,U+AC00-D7FF,U+F900-FAFF,U+FE30-FE4F,U+FF00-FFEF
[[ -f /usr/share/fonts/truetype/nanum/NanumGothic.ttf ]] || { echo "missing NanumGothic (apt-get install -y fonts-nanum)" >&2; exit 1; }
brotli --best --force --output="$fallback/NanumGothic.ttf.br" /usr/share/fonts/truetype/nanum/NanumGothic.ttf
chmod 644 "$fallback/NanumGothic.ttf.br"
licence /usr/share/doc/fonts-noto-core/copyright > "$fallback/OFL-NotoSans.txt"
# Its reserved names, as the copyright file's License stanza gives them.
nanum_names=$(sed -n '/^ with Reserved Font Name/,/^ \.$/{/^ \.$/d;s/^ //;p}' /usr/share/doc/fonts-nanum/copyright | tr '\n' ' ')
licence /usr/share/doc/fonts-nanum/copyright "${nanum_names% }" > "$fallback/OFL-NanumGothic.txt"
{
  sed -n 's/^Copyright: *//p' /usr/share/doc/fonts-droid-fallback/copyright | head -1
  echo
  echo "Licensed under the Apache License, Version 2.0. The file here is cut to the letters of"
  echo "Chinese and Japanese, without hinting, and compressed with Brotli."
  echo
  cat /usr/share/common-licenses/Apache-2.0
} > "$fallback/LICENSE-DroidSansFallback.txt"

echo "wrote $(ls "$fonts" | wc -l) files to $fonts"
