#!/bin/sh
# Synthesises the game's sound clips with sox (https://sox.sourceforge.net): short effects as 16-bit mono WAV at
# 22 050 Hz and the background music as an OGG loop. Every clip is made from oscillators and noise, so the output
# is the same on every run and nothing is downloaded.
#
#   sh tools/sounds/make_sounds.sh content/Sounds
#
# The clips are listed in content/Configs/AudioConfig.json.
set -eu
out=${1:-content/Sounds}
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
fmt="-r 22050 -b 16 -c 1"

# Repeatable: a fixed seed for the noise generators and the dither, so the same clips come out on every run.
sox() { command sox -R "$@"; }

# mono: synth arguments... -> file; two-voice chords come in as channels and are folded to one.
tone() { f=$1; shift; sox -n $fmt "$f" "$@"; }
chord() { f=$1; shift; sox -n -r 22050 -b 16 -c 3 "$tmp/chord.wav" "$@"; sox "$tmp/chord.wav" $fmt "$f" remix 1-3; }

# Arm shots: a quick falling "thwip", three pitches so a volley of arms does not sound like one.
tone "$out/shoot_1.wav" synth 0.13 sine 1400-320 fade q 0.004 0.13 0.07 gain -5
tone "$out/shoot_2.wav" synth 0.13 sine 1650-380 fade q 0.004 0.13 0.07 gain -5
tone "$out/shoot_3.wav" synth 0.13 sine 1200-270 fade q 0.004 0.13 0.07 gain -5

# A drag that shot no arm: a soft, short, low "pff" of filtered noise with a dull falling blip under it.
tone "$tmp/pff.wav" synth 0.12 pinknoise gain -14 lowpass 900 fade q 0.004 0.12 0.09
tone "$tmp/blip.wav" synth 0.12 sine 420-260 fade q 0.004 0.12 0.08 gain -12
sox -m "$tmp/pff.wav" "$tmp/blip.wav" $fmt "$out/miss.wav" gain -n -14

# Grip: a wet slap (filtered noise) over a soft low thump.
tone "$tmp/slap.wav" synth 0.16 pinknoise gain -8 lowpass 1400 fade q 0.002 0.16 0.13 gain -4
tone "$tmp/thump.wav" synth 0.16 sine 190-70 fade q 0.002 0.16 0.12 gain -3
sox -m "$tmp/slap.wav" "$tmp/thump.wav" $fmt "$out/grip.wav" gain -n -4

# The hero hurt: a buzzy drop, two variants.
tone "$out/hurt_1.wav" synth 0.28 square 320-110 tremolo 28 70 gain -8 lowpass 2500 fade q 0.003 0.28 0.15 gain -6
tone "$out/hurt_2.wav" synth 0.28 square 280-95 tremolo 34 70 gain -8 lowpass 2200 fade q 0.003 0.28 0.15 gain -6

# An enemy worn by an arm tip (a small squeak), and an enemy collapsing (a long falling wobble).
tone "$out/enemy_hurt.wav" synth 0.09 triangle 620-420 fade q 0.003 0.09 0.05 gain -6
tone "$out/enemy_collapse.wav" synth 0.7 sawtooth 640-70 tremolo 9 60 gain -8 lowpass 1800 fade q 0.01 0.7 0.35 gain -4

# The mine's fuse: one bright beep per tick; the blast: a noise burst over a deep boom.
tone "$out/fuse_beep.wav" synth 0.09 sine 1760 fade q 0.003 0.09 0.03 gain -7
tone "$tmp/rumble.wav" synth 1.1 brownnoise gain -8 lowpass 1500 fade q 0.002 1.1 1.0 gain 4
tone "$tmp/boom.wav" synth 1.1 sine 85-28 fade q 0.002 1.1 0.9 gain -1
sox -m "$tmp/rumble.wav" "$tmp/boom.wav" $fmt "$out/blast.wav" gain -n -2

# Win: a rising plucked arpeggio; loss: a falling, wavering triangle line.
for n in C5 E5 G5; do tone "$tmp/win_$n.wav" synth 0.11 pluck $n fade q 0.002 0.11 0.02 gain -6; done
tone "$tmp/win_C6.wav" synth 0.5 pluck C6 fade q 0.002 0.5 0.35 gain -6
sox "$tmp/win_C5.wav" "$tmp/win_E5.wav" "$tmp/win_G5.wav" "$tmp/win_C6.wav" "$out/win.wav"
for n in G4 E4; do tone "$tmp/lose_$n.wav" synth 0.2 triangle $n fade q 0.005 0.2 0.04 gain -8; done
tone "$tmp/lose_C4.wav" synth 0.6 triangle C4 tremolo 6 40 fade q 0.005 0.6 0.4 gain -8
sox "$tmp/lose_G4.wav" "$tmp/lose_E4.wav" "$tmp/lose_C4.wav" "$out/lose.wav"

# Coins counting up: two short bright tings.
chord "$out/coin_1.wav" synth 0.08 sine 2637 sine 3951 sine 5274 fade q 0.001 0.08 0.06 gain -10
chord "$out/coin_2.wav" synth 0.08 sine 2794 sine 4186 sine 5588 fade q 0.001 0.08 0.06 gain -10

# Buttons: a soft click, and PLAY's rising whoosh.
tone "$out/click.wav" synth 0.035 square 1300 gain -12 lowpass 3000 fade q 0.001 0.035 0.03 gain -4
tone "$out/play.wav" synth 0.3 sine 300-950 fade q 0.01 0.3 0.12 gain -6

# Music: four bars of C, A minor, F and G (two seconds each), twice: a triangle pad, a plucked bass on the beats
# and a plucked tune on the off-beats. 16 seconds that loop seamlessly (every voice fades within its bar).
bar=0
for notes in "C3 C4 E4 G4 E5 G5 C6 G5" "A2 A3 C4 E4 C5 E5 A5 E5" "F2 F3 A3 C4 A4 C5 F5 C5" "G2 G3 B3 D4 B4 D5 G5 D5" \
            "C3 C4 E4 G4 G5 E5 C5 E5" "A2 A3 C4 E4 E5 C5 A4 C5" "F2 F3 A3 C4 C5 A4 F4 A4" "G2 G3 B3 D4 D5 B4 G4 B4"; do
  set -- $notes
  bass=$1; p1=$2; p2=$3; p3=$4; shift 4
  chord "$tmp/pad.wav" synth 2 triangle $p1 triangle $p2 triangle $p3 fade q 0.3 2 0.4 gain -22
  beats=""
  for i in 1 2 3 4; do tone "$tmp/b$i.wav" synth 0.5 pluck $bass fade q 0.005 0.5 0.2 gain -10; beats="$beats $tmp/b$i.wav"; done
  sox $beats "$tmp/bass.wav"
  tune=""
  i=0
  for n in "$@"; do
    i=$((i + 1))
    tone "$tmp/r$i.wav" synth 0.125 sine 1 gain -100
    tone "$tmp/m$i.wav" synth 0.125 pluck $n fade q 0.003 0.125 0.05 gain -15
    tune="$tune $tmp/r$i.wav $tmp/m$i.wav"
  done
  sox $tune "$tmp/tune.wav"
  sox -m "$tmp/pad.wav" "$tmp/bass.wav" "$tmp/tune.wav" $fmt "$tmp/bar$bar.wav"
  bar=$((bar + 1))
done
sox "$tmp"/bar0.wav "$tmp"/bar1.wav "$tmp"/bar2.wav "$tmp"/bar3.wav "$tmp"/bar4.wav "$tmp"/bar5.wav "$tmp"/bar6.wav "$tmp"/bar7.wav \
  "$tmp/music.wav"
sox "$tmp/music.wav" -C 3 "$out/music.ogg" gain -n -3

ls -l "$out"
