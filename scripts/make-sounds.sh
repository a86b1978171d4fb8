#!/usr/bin/env bash
# Makes the demo's sounds and the audio tests' small files from generated tones, so that no recorded or
# third-party sound is needed. The results are committed; run this only to change them. Needs sox, oggenc
# (vorbis-tools) and lame; it installs them when they are missing and it may.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v sox >/dev/null 2>&1 || need+=(sox)
command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
command -v lame >/dev/null 2>&1 || need+=(lame)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  echo "make-sounds: installing ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# no dither and no random: the same files on every run
synth() { sox -D -R -n -r 22050 -c 1 -b 16 "$@"; }

sounds=content/res/Sounds
mkdir -p "$sounds/Music" "$sounds/Ambience" "$sounds/Effects" "$sounds/UI"

# a tune: plucked notes of a second each (at NOTE_GAIN) over a held fifth (ROOT and FIFTH, at PAD_GAIN)
# as long as the notes, normalised to PEAK, into $work/NAME.wav
tune() {
  local name=$1 note_gain=$2 root=$3 fifth=$4 pad_gain=$5 peak=$6
  shift 6
  local parts=() i=0 note
  for note in "$@"; do
    synth "$work/$name-$i.wav" synth 1 pluck "$note" gain "$note_gain"
    parts+=("$work/$name-$i.wav")
    i=$((i + 1))
  done
  sox -D -R "${parts[@]}" "$work/$name-notes.wav"
  synth "$work/$name-pad.wav" synth "$#" sine "$root" sine "$fifth" remix - gain "$pad_gain" fade q 0.5 "$#" 0.5
  sox -D -R -m "$work/$name-notes.wav" "$work/$name-pad.wav" "$work/$name.wav" gain -n "$peak"
}

# music: a slow eight-bar tune over a held fifth, 16 s, made to loop
tune theme -6 A2 E3 -22 -3 A3 C4 E4 A4 G4 E4 D4 E4 F3 A3 C4 F4 E4 C4 B3 G3
oggenc -Q -q 1 --serial 1 -o "$sounds/Music/theme.ogg" "$work/theme.wav"

# ambience: wind, brown noise swelling slowly, 8 s; the noise generator is seeded for the same bytes
sox -D -R -n -r 22050 -c 1 -b 16 "$work/wind.wav" synth 8 brownnoise 0 0 0 0 \
  tremolo 0.25 40 lowpass 600 gain -n -12 fade q 0.3 8 0.3
oggenc -Q -q 0 --serial 2 -o "$sounds/Ambience/wind.ogg" "$work/wind.wav"

# effects and the UI click
synth "$sounds/Effects/chime.wav" synth 0.8 pluck E5 pluck B5 remix - fade q 0.005 0.8 0.3 gain -n -3
synth "$sounds/Effects/step.wav" synth 0.12 brownnoise 0 0 0 0 lowpass 400 fade q 0.005 0.12 0.08 gain -n -6
synth "$sounds/UI/click.wav" synth 0.04 sine 1800 fade q 0.002 0.04 0.03 gain -n -6

# the loading window's music: a slow arpeggio over a held fifth, 8 s, made to loop
loading=content/res/Loading/AssetEN
mkdir -p "$loading"
tune loading -9 C3 G3 -24 -4 C4 E4 G4 C5 G4 E4 D4 G4
oggenc -Q -q 0 --serial 4 -o "$loading/loading_music.ogg" "$work/loading.wav"

# test files: a quarter second of 440 Hz at half scale in each encoding, and a damaged and an empty one
data=tests/Vorn.Engine.Tests/Audio/Data
mkdir -p "$data"
synth "$data/tone.wav" synth 0.25 sine 440 gain -6
oggenc -Q -q 3 --serial 3 -o "$data/tone.ogg" "$data/tone.wav"
lame --quiet --noreplaygain -b 64 -t "$data/tone.wav" "$data/tone.mp3"
head -c 200 "$data/tone.ogg" > "$data/truncated.ogg"
# a bell of two seconds, the source of the committed damaged mutants bell-*.ogg (not made here: they were
# found by a seeded mutator that keeps the page checksums valid)
synth "$work/bell.wav" synth 2 sine 660 sine 990 sine 1650 remix - fade q 0.002 2 1.9 gain -n -3
oggenc -Q -q 0 --serial 5 -o "$data/bell.ogg" "$work/bell.wav"
: > "$data/empty.wav"
echo "make-sounds: done"
