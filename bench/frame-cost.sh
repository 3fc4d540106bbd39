#!/usr/bin/env bash
# One whole-process run of the game in a measured case, or of the bare window, each on its own Xvfb
# display: the unit that a side-by-side timing tool (or /usr/bin/time -v) runs again and again.
#
#   bench/frame-cost.sh build OUT                 builds the game and the bare window (Release) into OUT,
#                                                 the game with its start-up profile (tools/startup-profile.sh)
#   bench/frame-cost.sh CASE WxH FRAMES OUT       one run; CASE is one of:
#       bare      the bare window: it only clears and presents
#       sprite    the bare window drawing one textured quad a frame too: on a software GL, what any
#                 drawing at all costs in memory, with nothing of the game
#       income    the tap screen while income runs
#       tapping   the tap screen, tapped 10 times a second
#       map       the city map while the dollars count
#       city      the city view (its sky, hills and town) while the dollars count
#       scroll    the upgrades list scrolled with the wheel, a notch every 6 frames
#
# Every run starts from the same seeded save in a fresh copy of its data folder. The "first frame drawn"
# lines go to OUT/first-frame-CASE-WxH.txt. For example, side by side with public tools:
#   bench/frame-cost.sh build /tmp/fc
#   /usr/bin/time -v bench/frame-cost.sh income 1920x1080 900 /tmp/fc
#   /usr/bin/time -v bench/frame-cost.sh bare 1920x1080 900 /tmp/fc
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"

if [ "${1:-}" = build ]; then
    out="${2:?usage: frame-cost.sh build OUT}"
    mkdir -p "$out"
    dotnet build "$root/src/Tapolis.Desktop" -c Release -v q -nologo -o "$out/game" >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
    dotnet build "$root/bench/Tapolis.BareWindow" -c Release -v q -nologo -o "$out/bare" >>"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
    # As a JIT release ships it: the profile of its own first start, for the first start of a new player.
    "$root/tools/startup-profile.sh" "$out/game"
    exit 0
fi

case_name="${1:?usage: frame-cost.sh CASE WxH FRAMES OUT}"
size="${2:?}"
frames="${3:?}"
out="${4:?}"
export ALSOFT_DRIVERS=null
screen=(-a -s "-screen 0 ${size}x24 -nolisten tcp")
record="$out/first-frame-$case_name-$size.txt"

if [ "$case_name" = bare ] || [ "$case_name" = sprite ]; then
    quad=()
    [ "$case_name" = sprite ] && quad=(--sprite)
    xvfb-run "${screen[@]}" dotnet "$out/bare/Tapolis.BareWindow.dll" --window "$size" --frames "$frames" "${quad[@]}" \
        | grep --line-buffered "first frame drawn" >>"$record" || true
    exit 0
fi

# The seeded game buys its first two businesses, so income runs from the first seconds, and the dollars
# stay below the compact notation for the whole run: the head-up figure changes on every tick.
run="$(mktemp -d "$out/run.XXXXXX")"
trap 'rm -rf "$run"' EXIT
mkdir -p "$run/data"
printf '{"coins": {"string": "65000"}}\n' >"$run/data/prefs.json"
{
    echo "wait 10"
    echo "press NavUpgrades"
    echo "press btn5"
    echo "press btn6"
    echo "wait 2"
    case "$case_name" in
        income) echo "press NavTap" ;;
        tapping)
            echo "press NavTap"
            for _ in $(seq 1 $((frames / 6 + 1))); do echo "click 960 440"; echo "wait 6"; done ;;
        map) echo "press NavMap" ;;
        city) echo "press CityButton" ;;
        scroll)
            for i in $(seq 1 $((frames / 6 + 1))); do
                # Down the list and back up, a notch at a time.
                if [ $((i / 12 % 2)) -eq 0 ]; then echo "wheel 960 600 -1"; else echo "wheel 960 600 1"; fi
                echo "wait 6"
            done ;;
        *) echo "frame-cost: unknown case '$case_name'" >&2; exit 2 ;;
    esac
    echo "wait $((frames + 60))"
} >"$run/case.script"

xvfb-run "${screen[@]}" dotnet "$out/game/Tapolis.Desktop.dll" --window "$size" --culture en-US \
    --data-dir "$run/data" --script "$run/case.script" --frames "$frames" \
    | grep --line-buffered "first frame drawn" >>"$record" || true
