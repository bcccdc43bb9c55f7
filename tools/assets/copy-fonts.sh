#!/usr/bin/env bash
# Copies the game's fonts, unmodified, into assets/fonts/ and writes their
# licence files from the Debian packages' copyright files.
#
# Needs: Debian packages fonts-quicksand (Quicksand Bold, static TTF) and
# fonts-noto-core (Noto Sans Regular and Bold, static TTF).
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

echo "wrote $(ls "$fonts" | wc -l) files to $fonts"
