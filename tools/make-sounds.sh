#!/usr/bin/env bash
# Builds every sound of the game into assets/sounds from nothing but sox and espeak-ng.
# The committed files are what the game plays; run this again only to change a sound.
#
#   tools/make-sounds.sh            rebuild all sounds into assets/sounds
#   tools/make-sounds.sh OUTDIR     rebuild into another folder (to compare with the committed set)
#
# sox runs with -R (fixed random seed, fixed time stamps), espeak-ng is deterministic, so a rerun
# with the same tool versions gives the same files byte for byte.
#
# Output: OGG Vorbis, 22050 Hz, mono. Music and noise are built at 48000 Hz first, because note
# lengths of 1/8 s are then whole numbers of samples and the loops come out exactly 32 s long.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../assets/sounds}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

for tool in sox soxi espeak-ng; do
    command -v "$tool" >/dev/null || { echo "make-sounds: $tool is not installed" >&2; exit 1; }
done
sox --help 2>/dev/null | grep -q "AUDIO FILE FORMATS:.* ogg" || { echo "make-sounds: this sox cannot write OGG Vorbis" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$work"

R=48000      # working rate
FINAL=22050  # rate of the committed files

# gen OUT EFFECTS... : a new mono file from the synthesiser
gen() { local o=$1; shift; sox -R -n -r $R -c 1 -b 16 "$o" "$@"; }
# place IN OFFSET TOTAL OUT : IN starting at OFFSET seconds in a silent file of TOTAL seconds
place() { sox -R -V1 "$1" "$4" pad "$2" "$3" trim 0 "$3"; }
# fit IN TOTAL OUT : IN cut or padded with silence to exactly TOTAL seconds
fit() { sox -R -V1 "$1" "$3" pad 0 "$2" trim 0 "$2"; }
# join OUT IN... : IN files one after the other
join() { local o=$1; shift; sox -R "$@" "$o"; }
# repeat IN TIMES OUT
repeat() { local files=() i; for ((i = 0; i < $2; i++)); do files+=("$1"); done; join "$3" "${files[@]}"; }
# encode IN NAME QUALITY [EFFECTS...] : the committed OGG file
encode() {
    local in=$1 name=$2 q=$3; shift 3
    sox -R "$in" -r $FINAL -c 1 -C "$q" "$out/$name.ogg" "$@"
    printf '  %-22s %6.2f s\n' "$name.ogg" "$(soxi -D "$out/$name.ogg")"
}

echo "make-sounds: writing to $out"

# ---------------------------------------------------------------- drum kit (one beat = 0.5 s at 120 BPM)
gen kick.wav   synth 0.22 sine 130:42 fade 0 0.22 0.18 gain -1
gen snare_t.wav synth 0.16 sine 185 fade 0 0.16 0.12 gain -8
gen snare_n.wav synth 0.16 noise gain -6 highpass 900 lowpass 6500 fade 0 0.16 0.14 gain -5
sox -R -m snare_t.wav snare_n.wav snare.wav
gen hat.wav    synth 0.045 noise gain -6 highpass 7000 fade 0 0.045 0.04 gain -9
gen hat_soft.wav synth 0.035 noise gain -6 highpass 8000 fade 0 0.035 0.03 gain -15

place kick.wav 0 0.5 k.wav
place snare.wav 0 0.5 s.wav
place hat.wav 0 0.5 h0.wav
place hat.wav 0.25 0.5 h1.wav
place hat_soft.wav 0.25 0.5 hs1.wav
sox -R -m -v 0.8 k.wav -v 0.8 h1.wav beat_kick.wav          # kick, off-beat hat
sox -R -m -v 0.8 s.wav -v 0.8 h1.wav beat_snare.wav         # snare, off-beat hat
sox -R -m -v 0.6 k.wav -v 0.6 s.wav -v 0.6 h1.wav beat_ks.wav # kick and snare together
sox -R -m -v 1 h0.wav -v 1 hs1.wav beat_hats.wav        # hats only

# ---------------------------------------------------------------- main-menu music: calm, A minor, 32 s
# Chords Am F C G, two bars each, played twice; the second pass adds drums and a plucked arpeggio.
# Semitone offsets are from A4 (440 Hz): %0 = A4, %-12 = A3, %3 = C5.
menu_chords=("-12 -9 -5" "-16 -12 -9" "-9 -5 -2" "-14 -10 -7")   # Am, F, C, G (triads around the 3rd octave)
menu_roots=(-24 -28 -21 -26)                                      # A2, F2, C3, G2
menu_arps=("0 3 7 12 7 3 0 -5" "-4 0 3 8 3 0 -4 -9" "-9 -5 -2 3 -2 -5 -9 -14" "-2 2 5 10 5 2 -2 -7")

pads=() bass=() arps=()
for c in 0 1 2 3; do
    read -r n1 n2 n3 <<<"${menu_chords[$c]}"
    gen pad_$c.wav synth 4 sawtooth %$n1 sawtooth %$n2 sawtooth %$n3 sine %$((n1 - 12)) \
        lowpass 900 lowpass 1400 fade t 0.25 4 0.6 gain -6
    pads+=(pad_$c.wav)
    r=${menu_roots[$c]}
    gen bn_$c.wav synth 0.5 triangle %$r fade 0.005 0.5 0.25 gain -3
    repeat bn_$c.wav 8 bass_$c.wav
    bass+=(bass_$c.wav)
    notes=()
    for n in ${menu_arps[$c]}; do
        [[ -f ap_$n.wav ]] || gen ap_$n.wav synth 0.25 pluck %$n fade 0 0.25 0.12 gain -4
        notes+=(ap_$n.wav)
    done
    join arp_$c.wav "${notes[@]}" "${notes[@]}"
    arps+=(arp_$c.wav)
done
join pads8.wav "${pads[@]}"
join bass8.wav "${bass[@]}"
join arp8.wav "${arps[@]}"
gen silence16.wav trim 0 16
join menu_pad.wav pads8.wav pads8.wav
join menu_bass.wav bass8.wav bass8.wav
join menu_arp.wav silence16.wav arp8.wav
# drums: hats in the first pass, a soft backbeat in the second
repeat beat_hats.wav 32 drums_a.wav
join bar_menu.wav beat_kick.wav beat_snare.wav beat_kick.wav beat_snare.wav
repeat bar_menu.wav 8 drums_b.wav
join menu_drums.wav drums_a.wav drums_b.wav
sox -R -m -v 0.4 menu_pad.wav -v 0.35 menu_bass.wav -v 0.2 menu_arp.wav -v 0.25 menu_drums.wav menu_mix.wav
fit menu_mix.wav 32 menu_loop.wav
encode menu_loop.wav music_menu 3 gain -n -3

# ---------------------------------------------------------------- gameplay music: driving, D minor, 32 s
# Dm Dm Bb C, two bars each, twice; four-on-the-floor kick, eighth-note bass, a staccato lead later.
gp_chords=("-19 -16 -12" "-19 -16 -12" "-23 -19 -16" "-21 -17 -14")   # Dm, Dm, Bb, C
gp_roots=(-31 -31 -35 -33)                                             # D2, D2, Bb1, C2
gp_leads=("5 8 12 8" "5 8 13 12" "1 5 8 5" "3 7 10 15")

pads=() bass=() leads=()
for c in 0 1 2 3; do
    read -r n1 n2 n3 <<<"${gp_chords[$c]}"
    gen gpad_$c.wav synth 4 sawtooth %$n1 sawtooth %$n2 sawtooth %$n3 gain -6 lowpass 700 fade t 0.05 4 0.3 gain -8
    pads+=(gpad_$c.wav)
    r=${gp_roots[$c]}
    gen gb_lo_$c.wav synth 0.25 sawtooth %$r gain -6 lowpass 500 fade 0.003 0.25 0.08 gain -2
    gen gb_hi_$c.wav synth 0.25 sawtooth %$((r + 12)) gain -6 lowpass 700 fade 0.003 0.25 0.08 gain -5
    join gb_pair_$c.wav gb_lo_$c.wav gb_hi_$c.wav
    repeat gb_pair_$c.wav 8 gbass_$c.wav
    bass+=(gbass_$c.wav)
    # two bars: each note a sixteenth followed by a sixteenth of rest, the four-note figure four times
    lead_bar=()
    for n in ${gp_leads[$c]}; do
        [[ -f gl_$n.wav ]] || gen gl_$n.wav synth 0.125 square %$n gain -6 lowpass 2500 fade 0.002 0.125 0.06 gain -9
        place gl_$n.wav 0 0.25 gle_$n.wav
        lead_bar+=(gle_$n.wav)
    done
    join glead_$c.wav "${lead_bar[@]}" "${lead_bar[@]}" "${lead_bar[@]}" "${lead_bar[@]}"
    leads+=(glead_$c.wav)
done
join gpads8.wav "${pads[@]}"
join gbass8.wav "${bass[@]}"
join glead8.wav "${leads[@]}"
join gp_pad.wav gpads8.wav gpads8.wav
join gp_bass.wav gbass8.wav gbass8.wav
join gp_lead.wav silence16.wav glead8.wav
# drums: kick on every beat, snare on 2 and 4; a snare roll closes each 8-bar half
join bar_gp.wav beat_kick.wav beat_ks.wav beat_kick.wav beat_ks.wav
place snare.wav 0 0.125 s8.wav
repeat s8.wav 4 roll.wav
join bar_fill.wav beat_kick.wav beat_ks.wav roll.wav
repeat bar_gp.wav 7 gp_drums7.wav
join gp_half.wav gp_drums7.wav bar_fill.wav
join gp_drums.wav gp_half.wav gp_half.wav
sox -R -m -v 0.3 gp_pad.wav -v 0.35 gp_bass.wav -v 0.2 gp_lead.wav -v 0.3 gp_drums.wav gp_mix.wav
fit gp_mix.wav 32 gp_loop.wav
encode gp_loop.wav music_gameplay 3 gain -n -3

# ---------------------------------------------------------------- interface and effects
gen click_t.wav synth 0.09 sine 1500 fade l 0.002 0.09 0.085 gain -3
gen click_n.wav synth 0.02 noise gain -6 highpass 3000 fade 0 0.02 0.018 gain -12
sox -R -m -v 0.7 click_t.wav -v 0.7 click_n.wav click.wav
encode click.wav ui_click 3 gain -n -4

gen swoosh.wav synth 0.5 pinknoise gain -6 highpass 500 lowpass 5000 fade h 0.22 0.5 0.26 phaser 0.8 0.74 3 0.4 0.5 -t gain -n -6
encode swoosh.wav ui_swoosh 3

# a car going by: engine note high while it comes, a quick drop as it passes, low as it leaves
gen car_a.wav synth 0.8 sawtooth 132:140 sawtooth 66:70 gain -6 lowpass 900
gen car_b.wav synth 0.3 sawtooth 140:92 sawtooth 70:46 gain -6 lowpass 900
gen car_c.wav synth 0.9 sawtooth 92:86 sawtooth 46:43 gain -6 lowpass 800
join car_tone.wav car_a.wav car_b.wav car_c.wav
gen car_air.wav synth 2.0 brownnoise gain -6 lowpass 2000 gain -4
sox -R -m -v 0.45 car_tone.wav -v 0.5 car_air.wav car_mix.wav
sox -R car_mix.wav car.wav fade h 0.95 2.0 1.0 gain -n -4
encode car.wav car_pass 3

# level complete: a rising arpeggio into a major chord
for n in 3 7 10; do gen jn_$n.wav synth 0.13 pluck %$n square %$((n - 12)) gain -6 lowpass 3000 fade 0 0.13 0.05; done
gen jn_chord.wav synth 1.4 pluck %3 pluck %7 pluck %10 pluck %15 sine %-9 fade 0 1.4 1.0
join jingle_raw.wav jn_3.wav jn_7.wav jn_10.wav jn_chord.wav
sox -R jingle_raw.wav jingle.wav pad 0 0.6 gain -6 reverb 35 gain -n -2
encode jingle.wav level_complete 3

# level failed: three falling notes and a long low one
for n in -2 -3 -4; do gen fn_$n.wav synth 0.34 sawtooth %$n sawtooth %$((n - 12)) gain -6 lowpass 1400 fade 0.01 0.34 0.08; done
gen fn_end.wav synth 1.3 sawtooth %-5 sawtooth %-17 gain -6 lowpass 1100 tremolo 5 35 fade 0.01 1.3 0.9
join sting_raw.wav fn_-2.wav fn_-3.wav fn_-4.wav fn_end.wav
sox -R sting_raw.wav sting.wav pad 0 0.4 gain -6 reverb 25 gain -n -3
encode sting.wav level_failed 3

# countdown: one beep a second; its source loops it while the countdown object is on
gen beep.wav synth 0.12 sine 1000 sine 2000 fade 0.003 0.12 0.05
fit beep.wav 1.0 beep_1s.wav
encode beep_1s.wav countdown_beep 3 gain -n -3

# ---------------------------------------------------------------- voice-overs (espeak-ng)
# speak VOICE SPEED PITCH TEXT OUT
speak() { espeak-ng -v "$1" -s "$2" -p "$3" -w "$5" "$4"; }

kill_lines=("Target down." "Suspect neutralized." "Good shot, officer." "Another one down." "Threat eliminated.")
kill_voices=("en-us+m3" "en-us+m7" "en-gb+m1" "en-us+m3" "en-us+m7")
for i in "${!kill_lines[@]}"; do
    speak "${kill_voices[$i]}" 150 38 "${kill_lines[$i]}" k_raw.wav
    sox -R k_raw.wav k_$i.wav gain -3 highpass 90 compand 0.02,0.2 -60,-60,-30,-15,0,-4 -8 pad 0.05 0.1 gain -n -1
    encode k_$i.wav vo_kill_$((i + 1)) 2
done

# HUD reactions: a quick cheer for a target down, a sharp warning for a crash
good_lines=("Nice!" "Great shot!" "Yeah, got him!")
good_voices=("en-us+m3" "en-gb+m1" "en-us+m7")
bad_lines=("Watch it!" "Careful, officer!" "Whoa!")
bad_voices=("en-us+m7" "en-gb+m3" "en-us+m3")
for i in "${!good_lines[@]}"; do
    speak "${good_voices[$i]}" 175 55 "${good_lines[$i]}" r_raw.wav
    sox -R r_raw.wav r_$i.wav gain -3 highpass 110 compand 0.02,0.2 -60,-60,-30,-15,0,-4 -8 pad 0.03 0.08 gain -n -2
    encode r_$i.wav vo_good_$((i + 1)) 2
done
for i in "${!bad_lines[@]}"; do
    speak "${bad_voices[$i]}" 185 30 "${bad_lines[$i]}" r_raw.wav
    sox -R r_raw.wav r_$i.wav gain -3 highpass 110 compand 0.02,0.2 -60,-60,-30,-15,0,-4 -8 pad 0.03 0.08 gain -n -2
    encode r_$i.wav vo_bad_$((i + 1)) 2
done

# police radio: band-limited, slightly overdriven speech over a hiss bed, a squelch burst at the
# start and a short beep and burst at the end
radio_lines=(
    "All units, be advised. Armed suspects reported downtown. Proceed with caution."
    "Dispatch to all units. Shots fired near the harbor. Backup is on the way."
    "Unit twelve, requesting backup on Fifth Street."
    "Ten four, dispatch. We are en route."
    "All units, the suspect vehicle is a dark sedan heading north on the highway."
)
radio_voices=("en-us+f2" "en-us+m2" "en-us+m4" "en-gb+m3" "en-us+f2")
sox -R -n -r $FINAL -c 1 -b 16 burst.wav synth 0.12 noise gain -8 highpass 1200 lowpass 5000 fade 0 0.12 0.06 gain -6
sox -R -n -r $FINAL -c 1 -b 16 rbeep.wav synth 0.09 sine 1400 fade 0.002 0.09 0.02 gain -16
for i in "${!radio_lines[@]}"; do
    speak "${radio_voices[$i]}" 168 42 "${radio_lines[$i]}" r_raw.wav
    sox -R r_raw.wav -r $FINAL r_voice.wav gain -10 highpass 450 lowpass 3000 overdrive 8 gain -8 highpass 450 lowpass 3000 \
        compand 0.01,0.1 -60,-60,-30,-10,0,-4 -8 gain -n -4 pad 0.08 0.12
    join r_seq.wav burst.wav r_voice.wav rbeep.wav burst.wav
    len="$(soxi -D r_seq.wav)"
    sox -R -n -r $FINAL -c 1 -b 16 r_bed.wav synth "$len" pinknoise gain -10 highpass 500 lowpass 3500 gain -24
    sox -R -m -v 1 r_seq.wav -v 1 r_bed.wav r_$i.wav
    encode r_$i.wav vo_radio_$((i + 1)) 2
done

total="$(du -cb "$out"/*.ogg | tail -1 | cut -f1)"
echo "make-sounds: done, $(ls "$out"/*.ogg | wc -l) files, $((total / 1024)) KiB"
