#!/usr/bin/env bash
# Measures the desktop program drawing a full city: a single-player start on f_CityTokyo, a number of props
# spawned in view from one spawn point (as a player spamming the spawn menu would), then the frame figures of
# a --frames run over a settled stretch, at each quality level asked for, in a real window (under Xvfb when
# DISPLAY is not set).
#
#   bash scripts/city-frames.sh            prints, per quality level, "QUALITY fps = VALUE" and the frames.* lines
#
# Also set from the environment: QUALITIES ("Medium Low"), PROPS (250), FRAMES (600, the frames measured once
# the props have settled), SPAWN (1, the spawn point looked from; its view is open), MAP (f_CityTokyo) and
# SHOTS (a folder: a screenshot of each measured view is saved there) and PARTS (1: each part of a frame waits for
# the graphics card, so the frames.part.* lines charge each part its own drawing; frames get slower), SIZE (the
# window's size, 1280x720) and GAME (a built quarrytide.dll to measure instead of building this tree's). It builds the game in Release and installs
# nothing; it needs the .NET SDK and, without DISPLAY, Xvfb and Mesa's OpenGL (xvfb libgl1-mesa-dri libglx-mesa0).
# Other programs on the machine change the figures: compare runs made one after the other.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
qualities="${QUALITIES:-Medium Low}"
props="${PROPS:-250}"
frames="${FRAMES:-600}"
spawn="${SPAWN:-1}"
map="${MAP:-f_CityTokyo}"
shots="${SHOTS:-}"
parts="${PARTS:-0}"
size="${SIZE:-1280x720}"

game="${GAME:-}"
if [ -z "$game" ]; then
    dotnet build "$root/src/Quarrytide" -c Release -v q -nologo >/dev/null
    game="$(find "$root/src/Quarrytide/bin/Release" -name quarrytide.dll -path '*net10*' | head -n 1)"
fi
work="$(mktemp -d /tmp/quarrytide-city.XXXXXX)"
. "$root/scripts/virtual-display.sh"
cleanup() { stop_virtual_display; rm -rf "$work"; }
trap cleanup EXIT
virtual_display city-frames
[ -z "$shots" ] || mkdir -p "$shots"

kinds=(PropsBarrel PropsCrate PropsChair PropsCone PropsTable PropsTrashCan PropsTyre PropsBench PropsPallet PropsBucket
    PropsCrateSmall PropsBarrier)
# The start-up script: the map, then one prop a frame or two with game time sped up past the spawn cooldown, each
# aimed along its own line of a fan 96 degrees wide and 4 to 15 degrees down, then normal time and the spawn
# point's own view while the props settle.
write_script() {
    local quality="$1" file="$2" i yaw pitch
    {
        [ "$parts" != 1 ] || echo 'frame_parts on'
        printf 'quality %s\nmap %s\nwait_for player\nspawnpoint %s\nwait 5\ntime_scale 100\n' "$quality" "$map" "$spawn"
        for ((i = 0; i < props; i++)); do
            yaw=$(( (i % 25) * 4 - 48 ))
            pitch=$(( 4 + (i / 25) % 10 + (i * 7) % 3 ))
            printf 'look %s %s\nspawn %s\nwait 1\n' "$yaw" "$pitch" "${kinds[$((i % ${#kinds[@]}))]}"
        done
        printf 'time_scale 1\nlook 0 0\nwait 150\nstatus\n'
        [ -z "$shots" ] || printf 'screenshot %s\n' "$shots/$map-$quality-$props.png"
    } >"$file"
}

# The --frames run measures its second half: the spawning (two frames a prop) and the settling come first.
total=$(( 2 * (frames > 2 * props + 200 ? frames : 2 * props + 200) ))
for q in $qualities; do
    write_script "$q" "$work/$q.cfg"
    out="$(dotnet "$game" --data-dir "$work/data-$q" --size "$size" --frames "$total" --exec "$work/$q.cfg" 2>&1 || true)"
    spawned="$(grep -c '^spawn = spawned' <<<"$out" || true)"
    if ! grep -q "^scene = $map" <<<"$out"; then
        echo "$q fps = failed (the map was not running at the end; $spawned props spawned)"
        continue
    fi
    echo "$q $(grep '^fps = ' <<<"$out" || echo 'fps = failed')"
    echo "$q frames.props_spawned = $spawned"
    grep '^frames\.' <<<"$out" | sed "s/^/$q /"
done
