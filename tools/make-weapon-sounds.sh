#!/usr/bin/env bash
# Builds the officer's and the guns' sounds into assets/sounds from nothing but sox.
# The committed files are what the game plays; run this again only to change a sound.
#
#   tools/make-weapon-sounds.sh          rebuild into assets/sounds
#   tools/make-weapon-sounds.sh OUTDIR   rebuild into another folder
#
# sox runs with -R (fixed random seed, fixed time stamps), so a rerun with the same sox gives the
# same files byte for byte. Output: OGG Vorbis, 22050 Hz, mono.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../assets/sounds}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
command -v sox >/dev/null || { echo "make-weapon-sounds: sox is not installed" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$work"

R=44100
gen() { local o=$1; shift; sox -R -G -n -r $R -c 1 -b 16 "$o" "$@"; }
mix() { local o=$1; shift; sox -R -G -m "$@" "$o"; }
encode() {
    local in=$1 name=$2; shift 2
    sox -R -G "$in" -r 22050 -c 1 -C 4 "$out/$name.ogg" "$@" norm -3
    printf '  %-22s %6.2f s\n' "$name.ogg" "$(soxi -D "$out/$name.ogg")"
}
# shot NAME LENGTH BODYHZ LOWPASS CRACKGAIN TAILGAIN : noise crack + low thump + decaying tail
shot() {
    local name=$1 len=$2 hz=$3 lp=$4 crack=$5 tail=$6
    gen c.wav synth 0.03 noise highpass 1500 fade 0 0.03 0.025 gain "$crack"
    gen b.wav synth "$len" sine "$hz":$((hz / 3)) fade 0 "$len" "$(echo "$len * 0.9" | bc)" gain -2
    gen t.wav synth "$len" brownnoise lowpass "$lp" fade 0 "$len" "$(echo "$len * 0.95" | bc)" gain "$tail"
    sox -R c.wav cp.wav pad 0 "$(echo "$len - 0.03" | bc)"
    mix s.wav cp.wav b.wav t.wav
    encode s.wav "$name"
}

echo "make-weapon-sounds: writing to $out"
shot gun_pistol   0.35 180 3500 -2 -1
shot gun_revolver 0.60 120 2500  0  1
shot gun_smg      0.16 220 4500 -4 -3
shot gun_shotgun  0.85  90 1800  0  3
shot gun_rifle    0.30 160 4000 -1  0
shot gun_marksman 1.10  80 2200  1  3
shot gun_lmg      0.22 140 3000 -2 -1

# handling: two metal clicks for the reload, one dry click for empty, a slide for ready, a rattle for switch
gen k1.wav synth 0.04 square 2200 fade 0 0.04 0.035 gain -6
gen k2.wav synth 0.05 noise bandpass 3000 800 fade 0 0.05 0.045
sox -R k1.wav k2.wav click.wav
sox -R -n -r $R -c 1 -b 16 gap.wav trim 0 0.35
sox -R click.wav gap.wav k2.wav gap.wav click.wav reload.wav
encode reload.wav gun_reload
gen e.wav synth 0.06 square 1400 fade 0 0.06 0.05 gain -8
encode e.wav gun_empty
gen r.wav synth 0.25 noise bandpass 2500 1500 fade 0.02 0.25 0.2 gain -6
sox -R r.wav click.wav ready.wav
encode ready.wav gun_ready
gen sw.wav synth 0.18 noise bandpass 1800 900 tremolo 30 90 fade 0 0.18 0.1 gain -4
encode sw.wav gun_switch

# grenade: a long low boom with a rumbling tail; the throw is a whoosh; the baton swing a shorter one
gen bb.wav synth 1.8 sine 70:28 fade 0 1.8 1.6
gen bn.wav synth 1.8 brownnoise lowpass 900 fade 0 1.8 1.7 gain 2
gen bc.wav synth 0.08 noise fade 0 0.08 0.07 gain -2
sox -R bc.wav bcp.wav pad 0 1.72
mix blast.wav bb.wav bn.wav bcp.wav
encode blast.wav grenade_blast
gen wh.wav synth 0.45 pinknoise bandpass 900 600 fade 0.15 0.45 0.25 gain -6
encode wh.wav grenade_throw
gen ms.wav synth 0.3 pinknoise bandpass 1400 900 fade 0.08 0.3 0.18 gain -6
encode ms.wav melee_swing

# footsteps: loops of soft thuds; walking 2 steps a second, running 3.3, crouching 1.3
step() { gen st.wav synth 0.07 brownnoise lowpass 500 fade 0 0.07 0.06 gain "$2"; sox -R st.wav one.wav pad 0 "$1"; }
step 0.43 -2; sox -R one.wav one.wav step2.wav; encode step2.wav step_walk
step 0.23 0;  sox -R one.wav one.wav step3.wav; encode step3.wav step_run
step 0.70 -6; sox -R one.wav one.wav step4.wav; encode step4.wav step_crouch
gen j.wav synth 0.15 pinknoise lowpass 1200 fade 0 0.15 0.12 gain -6
encode j.wav officer_jump
gen l.wav synth 0.2 brownnoise lowpass 400 fade 0 0.2 0.18
encode l.wav officer_land

# the officer's voice: short grunts from a buzzy falling tone; the death a longer one
grunt() { gen g.wav synth "$2" sawtooth "$3":"$4" lowpass 1100 tremolo 22 40 fade 0.01 "$2" 0.1 gain -4; encode g.wav "$1"; }
grunt officer_hurt_1 0.28 190 130
grunt officer_hurt_2 0.32 160 110
grunt officer_hurt_3 0.25 220 150
grunt officer_death  1.1  170 70

gen p1.wav synth 0.08 sine 880 fade 0 0.08 0.05
gen p2.wav synth 0.12 sine 1320 fade 0 0.12 0.1
sox -R p1.wav p2.wav pk.wav
encode pk.wav pickup
