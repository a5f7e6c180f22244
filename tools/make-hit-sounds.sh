#!/usr/bin/env bash
# Builds the sounds of the officer's bullets striking a target into assets/sounds from nothing but sox.
# The committed files are what the game plays; run this again only to change a sound.
#
#   tools/make-hit-sounds.sh          rebuild into assets/sounds
#   tools/make-hit-sounds.sh OUTDIR   rebuild into another folder
#
# sox runs with -R (fixed random seed, fixed time stamps), so a rerun with the same sox gives the
# same files byte for byte. Output: OGG Vorbis, 22050 Hz, mono.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../assets/sounds}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
command -v sox >/dev/null || { echo "make-hit-sounds: sox is not installed" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$work"

R=44100
gen() { local o=$1; shift; sox -R -n -r $R -c 1 -b 16 "$o" "$@"; }
mix() { local o=$1; shift; sox -R -G -m "$@" "$o"; }
encode() {
    local in=$1 name=$2; shift 2
    sox -R -G "$in" -r 22050 -c 1 -C 4 "$out/$name.ogg" "$@" norm -3
    printf '  %-22s %6.2f s\n' "$name.ogg" "$(soxi -D "$out/$name.ogg")"
}

# A bullet into a body: a dull thump (sine 150 -> 50 Hz) under a short smack of low-passed noise.
gen th.wav synth 0.16 sine 150:50 fade 0 0.16 0.14 gain -3
gen sm.wav synth 0.04 brownnoise lowpass 1800 fade 0 0.04 0.035 gain -2
sox -R sm.wav smp.wav pad 0 0.12
mix body.wav th.wav smp.wav
encode body.wav enemy_hit

# A bullet on a car's body: a bright ping (two inharmonic sines, 2350 and 3610 Hz) ringing out,
# over a 12 ms tick of high-passed noise and a low knock of the panel.
gen p1.wav synth 0.32 sine 2350 fade 0 0.32 0.3 gain -12
gen p2.wav synth 0.22 sine 3610 fade 0 0.22 0.2 gain -16
sox -R p2.wav p2p.wav pad 0 0.1
mix pg.wav p1.wav p2p.wav
gen tk.wav synth 0.012 noise highpass 2500 fade 0 0.012 0.01 gain -4
gen kn.wav synth 0.08 sine 210:120 fade 0 0.08 0.07 gain -8
sox -R tk.wav tkp.wav pad 0 0.308
sox -R kn.wav knp.wav pad 0 0.24
mix metal.wav pg.wav tkp.wav knp.wav
encode metal.wav metal_hit
