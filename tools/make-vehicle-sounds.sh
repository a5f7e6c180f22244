#!/usr/bin/env bash
# Builds the vehicle sounds (engine, siren, tyre skid, crash) into assets/sounds from nothing but sox.
# Same conventions as tools/make-sounds.sh: sox -R, OGG Vorbis, 22050 Hz, mono.
#
#   tools/make-vehicle-sounds.sh          rebuild into assets/sounds
#   tools/make-vehicle-sounds.sh OUTDIR   rebuild into another folder
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../assets/sounds}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
command -v sox >/dev/null || { echo "make-vehicle-sounds: sox is not installed" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$work"

R=48000
FINAL=22050
gen() { local o=$1; shift; sox -R -n -r $R -c 1 -b 16 "$o" "$@"; }
encode() {
    local in=$1 name=$2 q=$3; shift 3
    sox -R "$in" -r $FINAL -c 1 -C "$q" "$out/$name.ogg" "$@"
    printf '  %-22s %6.2f s\n' "$name.ogg" "$(soxi -D "$out/$name.ogg")"
}

echo "make-vehicle-sounds: writing to $out"

# engine: 1 s loop of a 60 Hz sawtooth with its octave and a fifth, a slow throb, low-passed; whole
# cycles only (60 Hz and 90 Hz both fit 1 s exactly) so the loop has no click. The game raises the pitch.
gen e1.wav synth 1 sawtooth 60 gain -6
gen e2.wav synth 1 sawtooth 120 gain -12
gen e3.wav synth 1 square 90 gain -20
gen en.wav synth 1 brownnoise gain -22
sox -R -m e1.wav e2.wav e3.wav en.wav e_mix.wav lowpass 900 tremolo 12 30 gain -n -4
encode e_mix.wav engine_loop 3

# siren: a 2 s wail, a sine sweeping 600 -> 1350 Hz and back, with a little square for bite
gen s_up.wav synth 1 sine 600:1350 gain -3
gen s_dn.wav synth 1 sine 1350:600 gain -3
sox -R s_up.wav s_dn.wav s_sine.wav
gen sq_up.wav synth 1 square 600:1350 gain -22
gen sq_dn.wav synth 1 square 1350:600 gain -22
sox -R sq_up.wav sq_dn.wav s_sq.wav
sox -R -m s_sine.wav s_sq.wav s_mix.wav lowpass 3500 gain -n -4
encode s_mix.wav siren 3

# tyre skid: 1 s of noise band-passed round 2 kHz with a fast wobble, looping
gen k_n.wav synth 1 noise gain -6
sox -R k_n.wav k_mix.wav bandpass 2200 600 tremolo 23 40 gain -n -6
encode k_mix.wav tyre_skid 3

# crash: a low thump (sine 90 -> 35 Hz) under a burst of crunching noise and a rattle tail
gen c_t.wav synth 0.35 sine 90:35 fade 0 0.35 0.3 gain -2
gen c_n.wav synth 0.7 brownnoise fade 0 0.7 0.6 gain -3
gen c_r.wav synth 0.7 noise gain -6 highpass 2500 tremolo 31 80 fade 0 0.7 0.65 gain -12
sox -R -m c_t.wav c_n.wav c_r.wav c_mix.wav pad 0 0.1 gain -n -2
encode c_mix.wav crash 3
