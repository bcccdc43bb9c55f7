#!/usr/bin/env bash
# Synthesises the game's music loops and sound effects into assets/audio/.
#
# Needs: Debian packages sox and libsox-fmt-all (for OGG Vorbis output).
# Output: 44.1 kHz, 16-bit, OGG Vorbis; the music is stereo, the effects mono.
#
# Usage: tools/assets/make-audio.sh
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
out="$repo/assets/audio"
mkdir -p "$out"
command -v sox >/dev/null || { echo "missing sox (apt-get install -y sox libsox-fmt-all)" >&2; exit 1; }
sox -h | grep -q ' vorbis' || { echo "sox cannot write OGG Vorbis (apt-get install -y libsox-fmt-all)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

rate=44100
# Working files are 32-bit float, so layers never clip before the final level
# is set. -R: repeatable random numbers, so a re-run gives the same sound.
gen=(sox -R -n -r "$rate" -e floating-point -b 32 -c 1)

# MIDI note number to frequency in Hz.
hz() { awk -v m="$1" 'BEGIN { printf "%.3f", 440 * 2 ^ ((m - 69) / 12) }'; }
# Product of two numbers, for beats to seconds.
mul() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.4f", a * b }'; }

# voice KIND FILE SECONDS MIDI GAIN_DB: one note, silent-started, mono.
#   pluck  a soft plucked string, rounded off with a low-pass filter
#   bass   a darker, longer-ringing pluck for the bass line
#   pad    a slow-swelling triangle, low-passed
#   bell   a sine and its octave, fading from the start
voice() {
  local kind=$1 file=$2 dur=$3 f
  f=$(hz "$4")
  case $kind in
    pluck) "${gen[@]}" "$file" synth "$dur" pluck "$f" 0 0 0 55 lowpass 2600 gain "$5" fade h 0.004 "$dur" 0.08 ;;
    bass)  "${gen[@]}" "$file" synth "$dur" pluck "$f" 0 0 0 30 lowpass 700 gain "$5" fade h 0.01 "$dur" 0.2 ;;
    pad)   "${gen[@]}" "$file" synth "$dur" triangle "$f" lowpass 1100 gain "$5" fade h "$(mul "$dur" 0.35)" "$dur" "$(mul "$dur" 0.5)" ;;
    bell)  "${gen[@]}" "$file" synth "$dur" sine "$f" synth "$dur" sine mix "$(hz $(( $4 + 12 )))" gain "$5" fade p 0.003 "$dur" "$(mul "$dur" 0.95)" ;;
  esac
}

# song NAME BPM BEATS: reads events "BEAT LENGTH_IN_BEATS KIND MIDI GAIN_DB" on
# standard input and mixes them into NAME.ogg, exactly BEATS beats long. The
# whole tune sits a little after the start and its last notes ring out before
# the end, so both ends are near silence and the loop repeats in time.
song() {
  local name=$1 bpm=$2 beats=$3 spb n=0 beat len kind midi gain
  spb=$(awk -v b="$bpm" 'BEGIN { printf "%.6f", 60 / b }')
  local lead=0.06 inputs=()
  while read -r beat len kind midi gain; do
    [[ -z "$beat" || "$beat" == \#* ]] && continue
    n=$((n + 1))
    voice "$kind" "$work/v.wav" "$(mul "$len" "$spb")" "$midi" "$gain"
    sox "$work/v.wav" "$work/$name-$n.wav" pad "$(awk -v b="$beat" -v s="$spb" -v l="$lead" 'BEGIN { printf "%.5f", l + b * s }')"
    inputs+=(-v 0.3 "$work/$name-$n.wav")
  done
  local total
  total=$(mul "$beats" "$spb")
  # A silent track of the full length keeps the mix from ending early.
  "${gen[@]}" "$work/silence.wav" trim 0 "$total"
  sox -R -m "${inputs[@]}" "$work/silence.wav" "$work/$name-mix.wav" channels 2 \
    reverb 45 50 70 100 12 gain -n -4 trim 0 "$total" fade h 0.02 "$total" 0.5
  sox -R "$work/$name-mix.wav" -C 3 "$out/$name.ogg"
}

# menu_bar BAR BASS PAD... -- ARP...: one bar of 4 beats, bass on 1 and 3, a
# pad over the whole bar, and an eighth-note arpeggio over the four ARP notes.
menu_bar() {
  local bar=$1 bass=$2 b0
  shift 2
  b0=$((bar * 4))
  echo "$b0 3.6 bass $bass -9"
  echo "$((b0 + 2)) 1.8 bass $bass -14"
  local p=()
  while [[ $1 != -- ]]; do p+=("$1"); shift; done
  shift
  for m in "${p[@]}"; do echo "$b0 4 pad $m -24"; done
  local a=("$@") order=(0 1 2 3 2 1 3 2) i
  for i in "${!order[@]}"; do
    echo "$(awk -v b="$b0" -v i="$i" 'BEGIN { print b + i / 2 }') 1.5 pluck ${a[${order[$i]}]} -12"
  done
}

# Menu: a slow, warm turn in F major, 4 bars at 84 beats a minute.
{
  menu_bar 0 41 57 60 64 -- 65 69 72 76   # Fmaj7
  menu_bar 1 38 57 60 65 -- 62 65 69 72   # Dm7
  menu_bar 2 46 57 62 65 -- 65 70 74 77   # Bbmaj7
  # C with a suspended fourth resolving, the arpeggio thinning out to let the bar ring.
  echo "12 3.2 bass 48 -9"
  echo "12 2 pad 55 -24"; echo "12 2 pad 60 -24"; echo "12 2 pad 65 -24"
  echo "14 1.6 pad 55 -26"; echo "14 1.6 pad 60 -26"; echo "14 1.6 pad 64 -26"
  echo "12 1.5 pluck 67 -12"; echo "12.5 1.5 pluck 72 -12"; echo "13 1.5 pluck 77 -13"
  echo "13.5 1.5 pluck 72 -14"; echo "14 1.8 pluck 76 -13"; echo "14.5 1.2 pluck 72 -16"
  echo "15 1 bell 84 -26"
} | song menu 84 16

# Play: lighter and a bit quicker, A minor to G, 4 bars at 96 beats a minute,
# a syncopated pluck figure over a soft bass and a very quiet pad.
# play_bar BAR BASS PAD... -- ARP...: bass on 1 with an octave and a fifth,
# a quiet pad, and a six-note syncopated figure over the four ARP notes.
play_bar() {
  local bar=$1 bass=$2 b0
  shift 2
  b0=$((bar * 4))
  echo "$b0 1.4 bass $bass -9"
  echo "$b0.5 1 bass $((bass + 12)) -17"
  echo "$((b0 + 1)).5 1.4 bass $bass -12"
  echo "$((b0 + 3)) 1 bass $((bass + 7)) -15"
  local p=()
  while [[ $1 != -- ]]; do p+=("$1"); shift; done
  shift
  for m in "${p[@]}"; do echo "$b0 4 pad $m -27"; done
  local a=("$@")
  local -a at=(0 0.75 1.5 2 2.75 3.5) pick=(0 2 1 3 2 1)
  local i
  for i in "${!at[@]}"; do
    echo "$(awk -v b="$b0" -v t="${at[$i]}" 'BEGIN { print b + t }') 1.2 pluck ${a[${pick[$i]}]} -11"
  done
}
{
  play_bar 0 45 60 64 67 -- 69 72 76 79   # Am7
  play_bar 1 41 60 64 69 -- 65 69 72 76   # Fmaj7
  play_bar 2 48 60 64 67 -- 67 72 74 76   # Cadd9
  # G6, the figure stepping down and ringing out into the loop.
  echo "12 2.5 bass 43 -9"; echo "13.5 1.2 bass 50 -14"
  echo "12 3 pad 59 -27"; echo "12 3 pad 62 -27"; echo "12 3 pad 64 -27"
  echo "12 1.2 pluck 67 -11"; echo "12.75 1.2 pluck 71 -12"; echo "13.5 1.2 pluck 74 -12"
  echo "14 1.4 pluck 71 -13"; echo "14.5 1.2 pluck 67 -15"
  echo "15 0.9 bell 79 -28"
} | song play 96 16

# Effects: short, mono, peak around -6 dBFS, ending in a short fade.

# tone FILE SECONDS WAVE HZ GAIN_DB SHAPE [DELAY]: one partial with a smooth
# attack of a few milliseconds, then a fade of the given shape (h smooth,
# l quick) to silence at its end, starting DELAY seconds in.
tone() {
  "${gen[@]}" "$1" synth "$2" "$3" "$4" gain "$5" fade h 0.003 fade "$6" 0 "$2" "$(awk -v d="$2" 'BEGIN { printf "%.4f", d - 0.003 }')" pad "${7:-0}"
}

# effect NAME SECONDS PEAK_DB INPUT... -- EFFECT...: mixes the inputs, runs
# the effects, cuts to SECONDS with a fade at the end and sets the peak.
effect() {
  local name=$1 len=$2 peak=$3 inputs=()
  shift 3
  while [[ $1 != -- ]]; do inputs+=(-v 0.2 "$1"); shift; done
  shift
  # A silent track a little longer than the sound keeps the mix from ending early.
  "${gen[@]}" "$work/silence.wav" trim 0 "$(mul "$len" 1.2)"
  sox -R -m "${inputs[@]}" -v 1 "$work/silence.wav" "$work/fx.wav" trim 0 "$len" "$@" fade h 0 "$len" "$(mul "$len" 0.2)"
  sox -R "$work/fx.wav" -C 4 "$out/$name.ogg" gain -n "$peak"
  rm -f "$work"/fx-*.wav
}

# select: a bright plucked E with a little sine body.
"${gen[@]}" "$work/fx-1.wav" synth 0.3 pluck "$(hz 76)" 0 0 0 60 lowpass 3500 lowpass 5000 fade h 0.002 0.3 0.1
tone "$work/fx-2.wav" 0.3 sine "$(hz 76)" -14 h
effect select 0.3 -6 "$work"/fx-*.wav --

# select-old: a lower, duller, shorter pluck on A, a little quieter.
"${gen[@]}" "$work/fx-1.wav" synth 0.26 pluck "$(hz 69)" 0 0 0 70 lowpass 1500 fade h 0.004 0.26 0.1
tone "$work/fx-2.wav" 0.26 sine "$(hz 69)" -16 h
effect select-old 0.26 -8 "$work"/fx-*.wav --

# match: a rising E-G-C chime; each note a sine with faster-fading overtones.
i=0
for m in 76 79 84; do
  d=$(mul "$i" 0.075)
  tone "$work/fx-$i-a.wav" 0.38 sine "$(hz "$m")" 0 h "$d"
  tone "$work/fx-$i-b.wav" 0.25 sine "$(hz $((m + 12)))" -9 l "$d"
  tone "$work/fx-$i-c.wav" 0.15 sine "$(hz $((m + 19)))" -18 l "$d"
  i=$((i + 1))
done
effect match 0.55 -6 "$work"/fx-*.wav -- reverb 30 60 40 100 0

# not-match: a soft falling bonk, E flat down an octave, round and low-passed.
tone "$work/fx-1.wav" 0.24 sine "$(hz 63):$(hz 51)" 0 h
tone "$work/fx-2.wav" 0.24 triangle "$(hz 63):$(hz 51)" -10 h
effect not-match 0.24 -6 "$work"/fx-*.wav -- lowpass 1000

# no-move: a quick descending shimmer over a C major sixth chord, with tremolo.
i=0
for m in 91 88 84 81 79 76; do
  d=$(mul "$i" 0.05)
  tone "$work/fx-$i-a.wav" 0.22 sine "$(hz "$m")" 0 h "$d"
  tone "$work/fx-$i-b.wav" 0.12 sine "$(hz $((m + 12)))" -12 l "$d"
  i=$((i + 1))
done
effect no-move 0.55 -6 "$work"/fx-*.wav -- tremolo 20 30 reverb 40 60 60 100 0

# menu-click: a soft wooden tick, a quickly fading sine with a breath of noise.
tone "$work/fx-1.wav" 0.045 sine 1200 0 l
tone "$work/fx-2.wav" 0.02 sine 2400 -12 l
"${gen[@]}" "$work/fx-3.wav" synth 0.008 pinknoise lowpass 4000 gain -10 fade h 0 0.008 0.007
effect menu-click 0.06 -6 "$work"/fx-*.wav --

echo "wrote $(ls "$out" | wc -l) files to $out"
