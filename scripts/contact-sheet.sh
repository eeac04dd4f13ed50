#!/usr/bin/env bash
# Makes a contact sheet of the maps: each map at day and at night, seen from one of its spawn points as a
# player who just arrived sees it, in a real window under a virtual X server, put together with ImageMagick.
#
#   bash scripts/contact-sheet.sh [OUT_DIR] [MAP...]
#
# OUT_DIR defaults to a new folder under /tmp; the maps default to all eleven. Also set from the environment:
#   QUALITY (Medium)   the quality level to draw at
#   SPAWN (0)          which spawn point of each map to look from
#   JOBS (3)           how many maps are drawn at the same time
#   TIMES ("2 4")      the time-of-day codes drawn (1 morning, 2 day, 3 evening, 4 night)
# It installs nothing. It needs: the .NET SDK, Xvfb (package xvfb) unless DISPLAY is set, Mesa's OpenGL
# (libgl1-mesa-dri libglx-mesa0) and ImageMagick (package imagemagick, for montage).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$(mktemp -d /tmp/quarrytide-sheet.XXXXXX)}"
shift || true
maps=("$@")
[ ${#maps[@]} -gt 0 ] || maps=(f_SandMountains s_SandCastle f_GreenMap f_SnowMountains f_SnowMap f_BattleGround
    f_DesertAirport f_ShoolClassRoom f_CityTokyo f_SandGround dm_inferno)
quality="${QUALITY:-Medium}"
spawn="${SPAWN:-0}"
jobs="${JOBS:-3}"
times="${TIMES:-2 4}"

need() { command -v "$1" >/dev/null 2>&1 || { echo "contact-sheet: '$1' is needed ($2)" >&2; exit 2; }; }
need dotnet "the .NET SDK"
need montage "apt-get install imagemagick"
if [ -z "${DISPLAY:-}" ]; then need Xvfb "apt-get install xvfb libgl1-mesa-dri libglx-mesa0"; fi

mkdir -p "$out"
echo "building..."
dotnet build "$root/src/Quarrytide" -c Release -v q -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
game="$(find "$root/src/Quarrytide/bin/Release" -name quarrytide.dll -path '*net10*' | head -n 1)"
[ -n "$game" ] || { echo "contact-sheet: the built game was not found" >&2; exit 1; }

. "$root/scripts/virtual-display.sh"
cleanup() { stop_virtual_display; }
trap cleanup EXIT
virtual_display contact-sheet

shoot() {
    local map="$1" dir="$out/$1"
    mkdir -p "$dir/data"
    {
        echo "quality $quality"
        echo "map $map"
        echo "wait 60"
        echo "spawnpoint $spawn"
        for t in $times; do
            echo "timeday $t"
            echo "wait 90"
            echo "screenshot $out/$map-$t.png"
            echo "wait 3"
        done
        echo "quit 0"
    } >"$dir/shots.cfg"
    if dotnet "$game" --data-dir "$dir/data" --exec "$dir/shots.cfg" >"$dir/log.txt" 2>&1; then
        echo "  $map done"
    else
        echo "  $map FAILED (see $dir/log.txt)"
    fi
}

echo "drawing ${#maps[@]} maps at $quality from spawn point $spawn into $out"
pids=()
for m in "${maps[@]}"; do
    shoot "$m" &
    pids+=($!)
    # At most JOBS maps at once: wait for the oldest before starting another.
    if [ ${#pids[@]} -ge "$jobs" ]; then wait "${pids[0]}"; pids=("${pids[@]:1}"); fi
done
for p in "${pids[@]}"; do wait "$p"; done

tiles=()
for m in "${maps[@]}"; do for t in $times; do
    [ -f "$out/$m-$t.png" ] && tiles+=(-label "$m ($([ "$t" = 4 ] && echo night || ([ "$t" = 2 ] && echo day) || echo "time $t"))" "$out/$m-$t.png")
done; done
[ ${#tiles[@]} -gt 0 ] || { echo "contact-sheet: no pictures were made" >&2; exit 1; }
n=$(echo $times | wc -w)
montage -font "$root/assets/fonts/DejaVuSans.ttf" "${tiles[@]}" -tile "$((n * 2))x" -geometry 640x360+4+4 -pointsize 18 -background '#202020' -fill white "$out/sheet.png"
echo "sheet: $out/sheet.png"
