#!/usr/bin/env bash
# Measures the desktop program's frame rate on each map: a single-player start at a quality level, looking
# from a spawn point for a number of frames, in a real window (under Xvfb when DISPLAY is not set).
#
#   bash scripts/map-fps.sh [MAP...]        prints one line per map: MAP fps = VALUE
#
# Also set from the environment: QUALITY (Medium), FRAMES (600), SPAWN (0). It builds the game in Release
# and installs nothing; it needs the .NET SDK and, without DISPLAY, Xvfb and Mesa's OpenGL
# (xvfb libgl1-mesa-dri libglx-mesa0). Other programs on the machine change the figures: compare runs
# made one after the other.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
maps=("$@")
[ ${#maps[@]} -gt 0 ] || maps=(f_SandMountains s_SandCastle f_GreenMap f_SnowMountains f_SnowMap f_BattleGround
    f_DesertAirport f_ShoolClassRoom f_CityTokyo f_SandGround dm_inferno)
quality="${QUALITY:-Medium}"
frames="${FRAMES:-600}"
spawn="${SPAWN:-0}"

dotnet build "$root/src/Quarrytide" -c Release -v q -nologo >/dev/null
game="$(find "$root/src/Quarrytide/bin/Release" -name quarrytide.dll -path '*net10*' | head -n 1)"
work="$(mktemp -d /tmp/quarrytide-fps.XXXXXX)"
. "$root/scripts/virtual-display.sh"
cleanup() { stop_virtual_display; rm -rf "$work"; }
trap cleanup EXIT
virtual_display map-fps
for m in "${maps[@]}"; do
    printf 'quality %s\nmap %s\nwait_for player\nspawnpoint %s\n' "$quality" "$m" "$spawn" >"$work/$m.cfg"
    line="$(dotnet "$game" --data-dir "$work/data-$m" --frames "$frames" --exec "$work/$m.cfg" 2>&1 | grep '^fps = ' || echo 'fps = failed')"
    echo "$m $line"
done
