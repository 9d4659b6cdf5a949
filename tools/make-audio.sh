#!/usr/bin/env bash
# Makes the game's voice lines and sounds (assets/audio, WAV) and the backend's seed music and
# voice-task samples (assets/seed/media, MP3) with espeak-ng, sox and lame, and writes
# assets/audio/manifest.json. Needs: apt-get install -y espeak-ng sox libsox-fmt-mp3 lame
# Only regeneration needs these tools; the game and CI use the committed files.
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
AUDIO="$ROOT/assets/audio"
SEED="$ROOT/assets/seed/media"
RATE=22050
TMP="$(mktemp -d)"
trap 'rm -rf "$TMP"' EXIT

for tool in espeak-ng sox lame; do
    command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install -y espeak-ng sox libsox-fmt-mp3 lame" >&2; exit 1; }
done

rm -rf "$AUDIO"
mkdir -p "$AUDIO/voice" "$AUDIO/sfx" "$SEED"
rm -f "$SEED"/music*.mp3 "$SEED"/voice-task-*.mp3

# sox -R: repeatable random numbers (noise, dither), so every run writes the same files.
# Chains that boost start with a cut for headroom and end by normalising.
SOX=(sox -R)
OUTFMT=(-r "$RATE" -c 1 -b 16 -e signed-integer)

LABELS=(ZELMO BRONT HAAR KABOOTAR DOLI)
FILES=(zelmo bront haar kabootar doli)
NAMES=(Zelmo Bront Haar Kabootar Doli)
# How espeak-ng is to pronounce each label (phonemes where its spelling rules go astray).
SAY=("Zelmo" "Bront" "Haar" "[[k@b'u:tA@]]" "[[d'oUli:]]")
BABA_SAY="Baba [[tA@v'eIloU]]"

# Voices: a bright announcer, a warm host, and three cheeky mockers.
ANNOUNCER=(en-us+f4 64 168)
HOST=(en-us+Andy 56 164)
MOCK1=(en-us+Tweaky 72 176)
MOCK2=(en-us+max 48 160)
MOCK3=(en-us+Annie 76 170)

LINES_JSON=()

# voice OUT VOICE PITCH SPEED SPOKEN_TEXT SHOWN_TEXT
voice() {
    local out="$1" v="$2" pitch="$3" speed="$4" text="$5" shown="$6"
    espeak-ng -v "$v" -p "$pitch" -s "$speed" -a 180 -g 1 -w "$TMP/raw.wav" "$text"
    # Trim the silence espeak leaves, brighten, even out, add a small room, normalise.
    "${SOX[@]}" "$TMP/raw.wav" "${OUTFMT[@]}" "$AUDIO/$out" \
        silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse gain -9 \
        highpass 110 bass +2 220 equalizer 3200 1.0q +3 treble +2 \
        compand 0.01,0.18 -70,-70,-40,-22,-20,-11,0,-5 -6 -90 0.05 \
        reverb 18 50 35 0 0 -8 channels 1 gain -n -1 pad 0.03 0.1
    LINES_JSON+=("    \"$out\": \"$shown\"")
}

ROLES_JSON=()
role() { ROLES_JSON+=("    \"$1\": \"$2\""); }
role_list() {
    local key="$1"; shift
    local items=() f
    for f in "$@"; do items+=("\"$f\""); done
    local joined
    joined="$(printf '%s, ' "${items[@]}")"
    ROLES_JSON+=("    \"$key\": [${joined%, }]")
}

# A single note or chord chain for sox: tone TYPE SECONDS FREQ... (all tones mixed to mono).
hz() { awk -v m="$1" 'BEGIN { printf "%.3f", 440 * 2 ^ ((m - 69) / 12) }'; }

############################################################################ label voices
list=()
for i in 0 1 2 3 4; do
    voice "voice/label-${FILES[i]}.wav" "${ANNOUNCER[0]}" 70 150 "${SAY[i]}!" "${LABELS[i]}!"
    list+=("voice/label-${FILES[i]}.wav")
done
role_list zelmoBrontAudioClips "${list[@]}"

############################################################################ round results
list=()
for i in 0 1 2 3 4; do
    voice "voice/safe-${FILES[i]}.wav" "${ANNOUNCER[@]}" "Yay! ${SAY[i]} is safe!" "Yay! ${NAMES[i]} is safe!"
    list+=("voice/safe-${FILES[i]}.wav")
done
role_list poogGayaAudioClips "${list[@]}"
voice voice/no-player-won.wav "${ANNOUNCER[@]}" "Oh no! Nobody is safe this round!" "Oh no! Nobody is safe this round!"
role noPlayerWonAudioClip voice/no-player-won.wav

# Mocking the loser: three lines per label, the same number for every label.
LOSE_SAY=("Ha ha ha! %s is the loser!" "Oh %s, better luck next time!" "Everybody look! %s lost the game!")
MOCKERS=(MOCK1 MOCK2 MOCK3)
for i in 0 1 2 3 4; do
    list=()
    for k in 0 1 2; do
        declare -n mv="${MOCKERS[k]}"
        # shellcheck disable=SC2059
        voice "voice/lose-${FILES[i]}-$((k + 1)).wav" "${mv[@]}" "$(printf "${LOSE_SAY[k]}" "${SAY[i]}")" "$(printf "${LOSE_SAY[k]}" "${NAMES[i]}")"
        unset -n mv
        list+=("voice/lose-${FILES[i]}-$((k + 1)).wav")
    done
    role_list "${FILES[i]}LoseAudioClips" "${list[@]}"
done
voice voice/winners-congratulations.wav "${HOST[@]}" "Congratulations to all the winners!" "Congratulations to all the winners!"
role jeetnaWalaKoMubarkanAudioClip voice/winners-congratulations.wav

############################################################################ wheel show and task prompts
voice voice/missile-coming.wav "${ANNOUNCER[@]}" "Here comes the missile!" "Here comes the missile!"
role loJiAyaNeGhauriAudioClip voice/missile-coming.wav

# per_label ROLE FILE_PREFIX SPOKEN_FORMAT VOICE PITCH SPEED (%s in the format is the label)
per_label() {
    local key="$1" prefix="$2" fmt="$3"; shift 3
    local vv=("$@") l=() j
    for j in 0 1 2 3 4; do
        # shellcheck disable=SC2059
        voice "voice/$prefix-${FILES[j]}.wav" "${vv[@]}" "$(printf "$fmt" "${SAY[j]}")" "$(printf "$fmt" "${NAMES[j]}")"
        l+=("voice/$prefix-${FILES[j]}.wav")
    done
    role_list "$key" "${l[@]}"
}

per_label dekhtyHainGhauriKiaSazaAudioClips missile-punishment "Let's see what punishment the missile brings for %s!" "${ANNOUNCER[@]}"
per_label abSazaKTorParYaAwazAudioClips task-mimic-voice "%s, now copy this voice as your punishment!" "${ANNOUNCER[@]}"
per_label abSazaKTorParGanaSunayainAudioClips task-sing "%s, now sing us a song as your punishment!" "${ANNOUNCER[@]}"
per_label lateefaSunainGaAudioClip task-joke "%s, now tell us a funny joke!" "${ANNOUNCER[@]}"
per_label filmKaDialogueAudioClips task-film-dialogue "%s, now say a famous film dialogue!" "${ANNOUNCER[@]}"
per_label abSazaKTorParAisiShakalAudioClips task-mimic-picture "%s, now make a face just like this one!" "${ANNOUNCER[@]}"

############################################################################ review and outcome
voice voice/review-how-was-it.wav "${HOST[@]}" "So, how was it?" "So, how was it?"
role kesaLagaAudioClip voice/review-how-was-it.wav
voice voice/review-your-opinion.wav "${HOST[@]}" "Now tell us what you think!" "Now tell us what you think!"
role apniRayeKaIzharKarainAudioClip voice/review-your-opinion.wav
voice voice/outcome-good-try.wav "${HOST[@]}" "Good try!" "Good try!"
role achiKoshishKiAudioClip voice/outcome-good-try.wav
voice voice/outcome-liked-song.wav "${ANNOUNCER[@]}" "Most players loved the song!" "Most players loved the song!"
role ziadaLogonNeGanaKoAudioClip voice/outcome-liked-song.wav
voice voice/outcome-liked-voice.wav "${ANNOUNCER[@]}" "Most players loved the voice imitation!" "Most players loved the voice imitation!"
role ziadaLogonNeAwazNakalKoAudioClip voice/outcome-liked-voice.wav
voice voice/outcome-liked-picture.wav "${ANNOUNCER[@]}" "Most players loved the picture!" "Most players loved the picture!"
role ziadaLogonNeTasweerKoAudioClip voice/outcome-liked-picture.wav
voice voice/outcome-liked-act.wav "${ANNOUNCER[@]}" "Most players loved the performance!" "Most players loved the performance!"
role ziadaLogonNeAmalKoAudioClip voice/outcome-liked-act.wav
voice voice/outcome-forgiven.wav "${HOST[@]}" "Go on, you are forgiven!" "Go on, you are forgiven!"
role jaTujhaMaafKiaAudioClip voice/outcome-forgiven.wav
per_label buzdilNiklaAudioClips coward "Oh dear! %s turned out to be a coward!" "${MOCK2[@]}"
list=()
for i in 0 1 2 3 4; do
    voice "voice/baba-tarvelo-${FILES[i]}.wav" "${ANNOUNCER[@]}" "$BABA_SAY! ${SAY[i]} is lucky today!" "Baba Tarvelo! ${NAMES[i]} is lucky today!"
    list+=("voice/baba-tarvelo-${FILES[i]}.wav")
done
role_list babaTarveloAudioClips "${list[@]}"

############################################################################ synthesized sounds
sfx() { "${SOX[@]}" -n "${OUTFMT[@]}" "$AUDIO/sfx/$1" "${@:2}"; }
finish() { "${SOX[@]}" "$1" "${OUTFMT[@]}" "$AUDIO/sfx/$2" "${@:3}" gain -n -1; }

# Player joins: a rising two-note chime.
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/join.wav" \
    synth 0.12 pluck "$(hz 76)" synth 0.12 sine mix "$(hz 88)" fade 0 0.12 0.02 : \
    synth 0.34 pluck "$(hz 83)" synth 0.34 sine mix "$(hz 95)" fade 0 0.34 0.3
finish "$TMP/join.wav" player-join.wav reverb 25 50 40 0 0 -6 channels 1
# Selection: a short bubbly pop.
sfx selection.wav synth 0.08 sine 1500-520 fade q 0.004 0.08 0.05 gain -3
# Countdown tick: a dry wood-block click.
sfx countdown-tick.wav synth 0.05 sine 1150 synth 0.05 square mix 2300 fade q 0.001 0.05 0.045 lowpass 4000 gain -6
# Wheel tick: a tiny plastic click.
sfx wheel-tick.wav synth 0.025 square 2600 gain -8 fade q 0.001 0.025 0.022 highpass 800

# Win jingle: bright arpeggio up to a held major chord.
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/win.wav" \
    synth 0.11 pluck "$(hz 72)" : synth 0.11 pluck "$(hz 76)" : synth 0.11 pluck "$(hz 79)" : synth 0.11 pluck "$(hz 84)" : \
    synth 0.9 pluck "$(hz 88)" synth 0.9 pluck mix "$(hz 84)" fade 0 0.9 0.7
finish "$TMP/win.wav" win-jingle.wav reverb 30 50 50 0 0 -5 channels 1
# Lose sting: three falling minor notes.
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/lose.wav" \
    synth 0.18 square "$(hz 67)" fade 0 0.18 0.05 : synth 0.18 square "$(hz 63)" fade 0 0.18 0.05 : \
    synth 0.6 square "$(hz 60)" fade 0 0.6 0.45
finish "$TMP/lose.wav" lose-sting.wav lowpass 1800 tremolo 6 30 reverb 20 50 40 0 0 -6 channels 1
# Coins: two bright bell strikes.
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/coin.wav" \
    synth 0.09 sine "$(hz 95)" synth 0.09 sine mix "$(hz 100)" fade 0 0.09 0.06 : \
    synth 0.45 sine "$(hz 100)" synth 0.45 sine mix "$(hz 107)" fade 0 0.45 0.42
finish "$TMP/coin.wav" coins.wav reverb 20 40 30 0 0 -8 channels 1
# Missile launch: a rising whoosh.
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/whoosh-noise.wav" synth 1.1 pinknoise band 1400 1200 fade q 0.4 1.1 0.5 gain -4
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/whoosh-tone.wav" synth 1.1 sine 180-1400 fade q 0.3 1.1 0.6 gain -16
"${SOX[@]}" -m "$TMP/whoosh-noise.wav" "$TMP/whoosh-tone.wav" "$TMP/whoosh.wav"
finish "$TMP/whoosh.wav" missile-launch.wav

# Sad trombone: wah, wah, wah, waaah with vibrato on the last.
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/sad.wav" \
    synth 0.42 sawtooth "$(hz 55)" fade 0.04 0.42 0.12 : synth 0.42 sawtooth "$(hz 54)" fade 0.04 0.42 0.12 : \
    synth 0.42 sawtooth "$(hz 53)" fade 0.04 0.42 0.12 : synth 1.3 sawtooth "$(hz 52)" fade 0.04 1.3 0.5
finish "$TMP/sad.wav" sad-trombone.wav lowpass 900 lowpass 1400 tremolo 5 35 reverb 25 50 40 0 0 -6 channels 1

# Drum (dhol): deep "dha" strokes and sharp "tak" slaps on a 0.16 s grid.
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/dha.wav" synth 0.16 sine 140-55 fade q 0.002 0.16 0.14 gain -1
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/tak.wav" synth 0.16 whitenoise band 2200 900 fade q 0.001 0.16 0.15 gain -3
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/rest.wav" trim 0 0.16
pattern=(dha rest tak tak dha rest tak rest dha dha tak rest dha tak dha tak dha rest tak tak dha tak tak tak dha rest rest rest)
steps=()
for p in "${pattern[@]}"; do steps+=("$TMP/$p.wav"); done
"${SOX[@]}" "${steps[@]}" "$TMP/dhol.wav"
finish "$TMP/dhol.wav" dhol.wav reverb 20 50 40 0 0 -8 channels 1

# Clapping: four hands-worth of claps at different tempos, mixed into a small crowd.
clap_layer() {
    local out="$1" gap="$2" count="$3" offset="$4" i parts=()
    "${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/clap1.wav" synth 0.035 whitenoise band 1500 1100 fade q 0.001 0.035 0.032
    "${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/off-$out.wav" trim 0 "$offset"
    parts+=("$TMP/off-$out.wav")
    for ((i = 0; i < count; i++)); do
        "${SOX[@]}" "$TMP/clap1.wav" "$TMP/c-$out-$i.wav" pad 0 "$(awk -v g="$gap" -v i="$i" 'BEGIN { printf "%.3f", g + (i % 3) * 0.013 }')"
        parts+=("$TMP/c-$out-$i.wav")
    done
    "${SOX[@]}" "${parts[@]}" "$TMP/$out.wav"
}
clap_layer clapA 0.19 12 0.00
clap_layer clapB 0.22 10 0.05
clap_layer clapC 0.17 13 0.11
clap_layer clapD 0.24 9 0.08
"${SOX[@]}" -m "$TMP/clapA.wav" "$TMP/clapB.wav" "$TMP/clapC.wav" "$TMP/clapD.wav" "$TMP/claps.wav"
finish "$TMP/claps.wav" clapping.wav fade 0 0 0.6 reverb 45 50 70 0 0 -4 channels 1

# Start of game: the host says the game's name over a bright chord.
espeak-ng -v "${HOST[0]}" -p 60 -s 150 -a 180 -w "$TMP/name.wav" "Let's play Zelmo Bront!"
"${SOX[@]}" "$TMP/name.wav" "${OUTFMT[@]}" "$TMP/name22.wav" silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse pad 0.35 0.2 gain -n -2
len="$(soxi -D "$TMP/name22.wav")"
"${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/chord.wav" \
    synth 0.1 pluck "$(hz 72)" : synth 0.1 pluck "$(hz 76)" : synth 0.1 pluck "$(hz 79)" : \
    synth "$len" pluck "$(hz 84)" synth "$len" pluck mix "$(hz 79)" fade 0 "$len" 1.2 gain -9
"${SOX[@]}" -m "$TMP/name22.wav" "$TMP/chord.wav" "$TMP/start.wav"
finish "$TMP/start.wav" start-of-game.wav reverb 20 50 40 0 0 -8 channels 1

role_list buttonFeedbackAudioClips sfx/player-join.wav sfx/selection.wav
role soundAtStartOfGameAudioClip sfx/start-of-game.wav
role dholSoundAudioClip sfx/dhol.wav
role sadSoundAudioClip sfx/sad-trombone.wav
role clappingSoundAudioClip sfx/clapping.wav
role countdownTick sfx/countdown-tick.wav
role wheelTick sfx/wheel-tick.wav
role winJingle sfx/win-jingle.wav
role loseSting sfx/lose-sting.wav
role coins sfx/coins.wav
role missileLaunch sfx/missile-launch.wav

############################################################################ manifest
{
    echo "{"
    echo "  \"format\": { \"container\": \"wav\", \"encoding\": \"pcm_s16le\", \"channels\": 1, \"sampleRate\": $RATE },"
    echo "  \"note\": \"paths are relative to this folder; a role with several clips is an array in its fixed order (per-label lists in label order ZELMO, BRONT, HAAR, KABOOTAR, DOLI; buttonFeedbackAudioClips in PlayerJoin, Selection order)\","
    echo "  \"roles\": {"
    printf '%s,\n' "${ROLES_JSON[@]::${#ROLES_JSON[@]}-1}"
    printf '%s\n' "${ROLES_JSON[-1]}"
    echo "  },"
    echo "  \"lines\": {"
    printf '%s,\n' "${LINES_JSON[@]::${#LINES_JSON[@]}-1}"
    printf '%s\n' "${LINES_JSON[-1]}"
    echo "  }"
    echo "}"
} > "$AUDIO/manifest.json"

############################################################################ seed media: music
# track OUT BPM KEY_MIDI WAVE "DEGREES" BARS: chords by scale degree (1..6), arpeggio, bass, pad, hats.
music() {
    local out="$1" bpm="$2" key="$3" wave="$4" degrees="$5" bars="$6"
    local beat eighth bar
    beat="$(awk -v b="$bpm" 'BEGIN { printf "%.5f", 60 / b }')"
    eighth="$(awk -v b="$beat" 'BEGIN { printf "%.5f", b / 2 }')"
    bar="$(awk -v b="$beat" 'BEGIN { printf "%.5f", b * 4 }')"
    local -a major=(0 2 4 5 7 9 11)
    local arp=() bass=() pad=() hats=() n=0 d root third fifth q tones idx
    read -r -a degs <<< "$degrees"
    for ((n = 0; n < bars; n++)); do
        d="${degs[n % ${#degs[@]}]}"
        root=$((key + major[(d - 1) % 7]))
        third=$((key + major[(d + 1) % 7] + (d + 1 >= 7 ? 12 : 0)))
        fifth=$((key + major[(d + 3) % 7] + (d + 3 >= 7 ? 12 : 0)))
        tones=("$root" "$third" "$fifth" $((root + 12)))
        for idx in 0 1 2 3 2 1 0 1; do
            arp+=(synth "$eighth" "$wave" "$(hz $((tones[idx] + 12)))" fade 0 "$eighth" "$(awk -v e="$eighth" 'BEGIN { printf "%.4f", e * 0.6 }')" :)
        done
        for q in "$root" "$root" $((fifth - 12)) "$root"; do
            bass+=(synth "$beat" triangle "$(hz $((q - 12)))" fade 0.005 "$beat" "$(awk -v b="$beat" 'BEGIN { printf "%.4f", b * 0.5 }')" :)
        done
        pad+=(synth "$bar" sine "$(hz "$root")" synth "$bar" sine mix "$(hz "$third")" synth "$bar" sine mix "$(hz "$fifth")" fade 0.25 "$bar" 0.4 :)
        for q in 1 2 3 4; do
            hats+=(synth "$eighth" sine 1 vol 0 : synth "$eighth" whitenoise gain -6 highpass 7000 fade q 0.001 "$eighth" "$(awk -v e="$eighth" 'BEGIN { printf "%.4f", e * 0.8 }')" :)
        done
    done
    unset 'arp[-1]' 'bass[-1]' 'pad[-1]' 'hats[-1]'
    "${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/arp.wav" "${arp[@]}"
    "${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/bass.wav" "${bass[@]}"
    "${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/pad.wav" "${pad[@]}"
    "${SOX[@]}" -n "${OUTFMT[@]}" "$TMP/hats.wav" "${hats[@]}"
    "${SOX[@]}" -m -v 0.55 "$TMP/arp.wav" -v 0.5 "$TMP/bass.wav" -v 0.16 "$TMP/pad.wav" -v 0.1 "$TMP/hats.wav" "$TMP/mix.wav"
    "${SOX[@]}" "$TMP/mix.wav" -r 44100 -c 1 -b 16 "$TMP/track.wav" gain -6 lowpass 5500 reverb 35 50 60 0 0 -6 channels 1 gain -n -2
    lame --quiet -m m -b 56 "$TMP/track.wav" "$SEED/$out"
}
music music1.mp3 116 60 pluck "1 5 6 4" 16
music music2.mp3 128 65 pluck "6 4 1 5" 16
music music3.mp3 100 67 sine "1 6 2 5" 12

############################################################################ seed media: voices to imitate
task_voice() {
    local out="$1" v="$2" pitch="$3" speed="$4" text="$5"; shift 5
    espeak-ng -v "$v" -p "$pitch" -s "$speed" -a 180 -w "$TMP/raw.wav" "$text"
    "${SOX[@]}" "$TMP/raw.wav" -r 44100 -c 1 -b 16 "$TMP/task.wav" \
        silence 1 0.02 0.3% reverse silence 1 0.02 0.3% reverse gain -6 "$@" channels 1 gain -n -1 pad 0.1 0.3
    lame --quiet -m m -b 48 "$TMP/task.wav" "$SEED/$out"
}
task_voice voice-task-1.mp3 en-us+grandpa 35 120 "Back in my day, we walked to school uphill, both ways, in the snow!" reverb 20 50 40 0 0 -8
task_voice voice-task-2.mp3 en-us+robosoft 50 140 "I am a robot. Beep boop. Please insert more coins." tremolo 30 25
task_voice voice-task-3.mp3 en-us+Tweaky 99 210 "Hello hello! I am a tiny mouse, and I love cheese!" pitch 300
task_voice voice-task-4.mp3 en-us+whisperf 50 130 "Psst. I know a secret, but I will never, ever tell."

echo "audio written to $AUDIO and $SEED"
