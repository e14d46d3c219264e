#!/usr/bin/env bash
# Synthesises the effect sounds with sox: sounds.sh <work-folder> <out-folder>
# Each sound is a few short tones mixed together, normalised and encoded as mono MP3.
set -euo pipefail
work="$1"
out="$2"
mkdir -p "$work" "$out"

# note NAME -> frequency in Hz (A4 = 440)
freq() {
  awk -v n="$1" 'BEGIN {
    split("C C# D D# E F F# G G# A A# B", names, " ");
    letter = substr(n, 1, length(n) - 1); octave = substr(n, length(n)) + 0;
    for (i = 1; i <= 12; i++) if (names[i] == letter) pc = i - 1;
    printf "%.3f", 440 * 2 ^ ((12 * (octave + 1) + pc - 69) / 12) }'
}

# tone FILE START DURATION NOTE WAVE GAIN_DB: one decaying tone starting START seconds in
tone() {
  local file="$1" start="$2" dur="$3" note="$4" wave="$5" gain="$6"
  local f
  f=$(freq "$note")
  sox -n -r 44100 -c 1 "$file" synth "$dur" "$wave" "$f" \
    fade q 0.003 "$dur" "$(awk -v d="$dur" 'BEGIN { print d * 0.85 }')" gain "$gain" pad "$start" 0
}

# sweep FILE START DURATION FROM_HZ TO_HZ WAVE GAIN_DB
sweep() {
  sox -n -r 44100 -c 1 "$1" synth "$3" "$6" "$4:$5" fade q 0.005 "$3" "$(awk -v d="$3" 'BEGIN { print d * 0.7 }')" gain "$7" pad "$2" 0
}

# mix NAME FILES...: sum the parts, a touch of room, normalise, encode
mix() {
  local name="$1"; shift
  if [ $# -gt 1 ]; then
    sox -m "$@" "$work/$name.sum.wav"
  else
    cp "$1" "$work/$name.sum.wav"
  fi
  sox "$work/$name.sum.wav" "$work/$name.wav" reverb 20 50 30 gain -n -3
  lame --silent -V 2 -m m "$work/$name.wav" "$out/$name.mp3"
}

w="$work"
# click: a soft wooden tick for buttons
tone "$w/c1.wav" 0 0.06 E6 pluck -2
tone "$w/c2.wav" 0 0.04 E7 sine -12
mix click "$w/c1.wav" "$w/c2.wav"

# select: two quick rising notes
tone "$w/s1.wav" 0 0.12 A5 pluck -3
tone "$w/s2.wav" 0.07 0.16 E6 pluck -3
mix select "$w/s1.wav" "$w/s2.wav"

# star: a bright rising arpeggio of bells
tone "$w/st1.wav" 0.00 0.35 C6 sine 0
tone "$w/st2.wav" 0.06 0.35 E6 sine 0
tone "$w/st3.wav" 0.12 0.35 G6 sine 0
tone "$w/st4.wav" 0.18 0.50 C7 sine 0
tone "$w/st5.wav" 0.18 0.50 G7 sine -10
mix star "$w/st1.wav" "$w/st2.wav" "$w/st3.wav" "$w/st4.wav" "$w/st5.wav"

# die: a soft falling tone
sweep "$w/d1.wav" 0 0.55 660 140 triangle 0
sweep "$w/d2.wav" 0 0.55 330 70 sine -4
mix die "$w/d1.wav" "$w/d2.wav"

# coins: the classic two-step ping
tone "$w/co1.wav" 0 0.09 B5 square -10
tone "$w/co2.wav" 0.08 0.35 E6 square -10
tone "$w/co3.wav" 0.08 0.35 E7 sine -8
mix coins "$w/co1.wav" "$w/co2.wav" "$w/co3.wav"

# impactExtend: a short glassy ting for a perfect landing (played at several pitches)
tone "$w/i1.wav" 0 0.25 G6 sine 0
tone "$w/i2.wav" 0 0.18 D7 sine -8
tone "$w/i3.wav" 0 0.05 G5 pluck -6
mix impactExtend "$w/i1.wav" "$w/i2.wav" "$w/i3.wav"

# buy: a cheerful three-note chime
tone "$w/b1.wav" 0.00 0.18 E5 pluck -3
tone "$w/b2.wav" 0.08 0.18 G#5 pluck -3
tone "$w/b3.wav" 0.16 0.40 B5 pluck -3
tone "$w/b4.wav" 0.16 0.40 E6 sine -8
mix buy "$w/b1.wav" "$w/b2.wav" "$w/b3.wav" "$w/b4.wav"

# checkPoint: two rising bell notes a fifth apart
tone "$w/k1.wav" 0 0.25 G5 sine 0
tone "$w/k2.wav" 0.09 0.40 D6 sine 0
tone "$w/k3.wav" 0.09 0.40 D7 sine -12
mix checkPoint "$w/k1.wav" "$w/k2.wav" "$w/k3.wav"

# diamond: a high sparkle
tone "$w/g1.wav" 0.00 0.30 E7 sine -2
tone "$w/g2.wav" 0.04 0.30 B7 sine -6
tone "$w/g3.wav" 0.00 0.06 E6 pluck -8
mix diamond "$w/g1.wav" "$w/g2.wav" "$w/g3.wav"

# gameCompleted: a little fanfare ending on a held major chord
tone "$w/f1.wav" 0.00 0.20 C5 square -14
tone "$w/f2.wav" 0.15 0.20 E5 square -14
tone "$w/f3.wav" 0.30 0.20 G5 square -14
tone "$w/f4.wav" 0.45 1.30 C6 square -14
tone "$w/f5.wav" 0.45 1.30 E5 sawtooth -20
tone "$w/f6.wav" 0.45 1.30 G5 sawtooth -20
tone "$w/f7.wav" 0.45 1.30 C4 triangle -6
tone "$w/f8.wav" 0.00 0.20 C5 pluck -4
tone "$w/f9.wav" 0.15 0.20 E5 pluck -4
tone "$w/f10.wav" 0.30 0.20 G5 pluck -4
tone "$w/f11.wav" 0.45 0.60 C6 pluck -4
mix gameCompleted "$w"/f{1,2,3,4,5,6,7,8,9,10,11}.wav
