#!/usr/bin/env bash
# Builds the free-mode phone's ring tone into assets/sounds from nothing but sox.
# The committed file is what the game plays; run this again only to change the sound.
#
#   tools/make-phone-sounds.sh          rebuild into assets/sounds
#   tools/make-phone-sounds.sh OUTDIR   rebuild into another folder
#
# sox runs with -R (fixed random seed, fixed time stamps), so a rerun with the same sox gives the
# same file byte for byte. Output: OGG Vorbis, 22050 Hz, mono.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../assets/sounds}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
command -v sox >/dev/null || { echo "make-phone-sounds: sox is not installed" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$work"

R=44100
gen() { local o=$1; shift; sox -R -G -n -r $R -c 1 -b 16 "$o" "$@"; }

# One burst of the ring: two close tones (a telephone's 440 + 480 Hz beat) and a bright
# 1320 Hz partial, trilled at 20 Hz by a tremolo, with soft edges.
gen tone.wav synth 0.4 sine 440 sine 480 sine 1320 remix - gain -6
sox -R -G tone.wav burst.wav tremolo 20 90 fade 0.01 0.4 0.04
# ring-ring, then a pause: 0.4 s on, 0.2 s off, 0.4 s on, 1.0 s off = a 2 s loop
sox -R -G burst.wav b1.wav pad 0 0.2
sox -R -G burst.wav b2.wav pad 0 1.0
sox -R -G b1.wav b2.wav ring.wav
sox -R -G ring.wav -r 22050 -c 1 -C 4 "$out/phone_ring.ogg" norm -4
printf '  %-22s %6.2f s\n' "phone_ring.ogg" "$(soxi -D "$out/phone_ring.ogg")"
