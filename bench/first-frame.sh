#!/usr/bin/env bash
# Start to first frame, the game against the bare window, taken in turn on one Xvfb display.
#
#   bench/first-frame.sh [-n ROUNDS] [-s WxH] OUT...
#
# Each OUT is a folder made by `bench/frame-cost.sh build OUT` (the JIT build, run with dotnet) or by
# `bench/release-builds.sh OUT` (game-BUILD and bare-BUILD for jit, r2r, aot); every pair found is run.
# Several OUTs (two checkouts, say) are run in the same rounds, so that they can be compared too.
# Each round runs, in an order that turns round every round:
#   bare    the bare window;
#   fresh   the game's first start ever: empty data and state folders;
#   later   a later start: the save, the log and the start-up profile kept from the starts before it.
# Both programs say "first frame drawn N ms after start" once their first frame has been presented. The
# figure taken here is the wall clock from just before the program is executed to the moment that line
# arrives, in microseconds, which needs neither program's help; the programs' own N (from the process's
# start time, which the kernel keeps to 10 ms) is printed beside it. Medians, and game/bare ratios.
# Both programs find the graphics driver's shader cache in the same state in every mode: the software GL
# keeps it under the account's home from the password database (or XDG_CACHE_HOME, which is left alone
# here), not under HOME, so it stays warm across all runs. A cold one costs the game about 300 ms more on
# this machine and the bare window, which compiles hardly any shader, almost nothing; "fresh" measures the
# game's own first start, not the machine's.
set -euo pipefail
usage="usage: bench/first-frame.sh [-n ROUNDS] [-s WxH] OUT..."
rounds=15
size=1280x720
while getopts n:s: opt; do
    case "$opt" in
        n) rounds="$OPTARG" ;;
        s) size="$OPTARG" ;;
        *) echo "$usage" >&2; exit 2 ;;
    esac
done
shift $((OPTIND - 1))
[ $# -gt 0 ] || { echo "$usage" >&2; exit 2; }
frames=5
export ALSOFT_DRIVERS=null
work="$(mktemp -d "${TMPDIR:-/tmp}/tapolis-first-frame.XXXXXX")"
xvfb_pid=
cleanup() {
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

# The pairs, each "N:BUILD" for the Nth OUT; the commands that start its game and its bare window.
pairs=()
outs=()
for dir in "$@"; do
    dir="$(cd "$dir" && pwd)"
    outs+=("$dir")
    n=$((${#outs[@]} - 1))
    if [ -f "$dir/game/Tapolis.Desktop.dll" ]; then pairs+=("$n:build"); fi
    for b in jit r2r aot; do
        if [ -x "$dir/game-$b/Tapolis.Desktop" ] && [ -x "$dir/bare-$b/Tapolis.BareWindow" ]; then pairs+=("$n:$b"); fi
    done
done
[ ${#pairs[@]} -gt 0 ] || { echo "first-frame: no builds in $*" >&2; exit 2; }
game_cmd() {
    local dir="${outs[${1%%:*}]}" b="${1#*:}"
    if [ "$b" = build ]; then echo "dotnet $dir/game/Tapolis.Desktop.dll"; else echo "$dir/game-$b/Tapolis.Desktop"; fi
}
bare_cmd() {
    local dir="${outs[${1%%:*}]}" b="${1#*:}"
    if [ "$b" = build ]; then echo "dotnet $dir/bare/Tapolis.BareWindow.dll"; else echo "$dir/bare-$b/Tapolis.BareWindow"; fi
}

# One display for every run, so that no run pays for a server's start or finds one busier than another.
exec 5< <(Xvfb -displayfd 1 -screen 0 "${size}x24" -nolisten tcp 2>"$work/xvfb.log" & echo "pid $!")
read -r _ xvfb_pid <&5
read -r display <&5
export DISPLAY=":$display"

# Runs one program (with HOME and the XDG folders under $1) and prints "WALL_MS OWN_MS".
run_one() {
    local home="$1"; shift
    mkdir -p "$home"
    local t0="$work/t0" line="$work/line"
    rm -f "$t0" "$line"
    (
        export HOME="$home" XDG_DATA_HOME="$home/data" XDG_STATE_HOME="$home/state" XDG_CONFIG_HOME="$home/config"
        echo "$EPOCHREALTIME" >"$t0"
        exec timeout 120 "$@" 2>/dev/null
    ) | while IFS= read -r text; do
        if [ ! -f "$line" ] && [[ "$text" == *"first frame drawn "* ]]; then
            echo "$EPOCHREALTIME $text" >"$line"
        fi
    done
    [ -f "$line" ] || { echo "first-frame: no first frame from: $*" >&2; exit 1; }
    local start end own
    start="$(cat "$t0")"
    read -r end own < <(sed -E 's/^([0-9.]+) .*first frame drawn ([0-9]+) ms.*/\1 \2/' "$line")
    awk -v s="$start" -v e="$end" -v o="$own" 'BEGIN { printf "%.1f %s\n", (e - s) * 1000, o }'
}

declare -A wall own
for pair in "${pairs[@]}"; do
    # Not counted: each program once, so that every counted run finds its files in the page cache, and the
    # later starts' folder gets its save and profile from a first start.
    read -r _ _ < <(run_one "$work/${pair/:/-}-warm" $(bare_cmd "$pair") --window "$size" --frames "$frames")
    read -r _ _ < <(run_one "$work/${pair/:/-}-later" $(game_cmd "$pair") --window "$size" --frames "$frames")
done
for round in $(seq 1 "$rounds"); do
    order=("${pairs[@]}")
    kinds=(bare fresh later)
    if [ $((round % 2)) -eq 0 ]; then
        order=()
        for ((i = ${#pairs[@]} - 1; i >= 0; i--)); do order+=("${pairs[i]}"); done
        kinds=(later fresh bare)
    fi
    for pair in "${order[@]}"; do
        for kind in "${kinds[@]}"; do
            case "$kind" in
                bare) r="$(run_one "$work/${pair/:/-}-bare" $(bare_cmd "$pair") --window "$size" --frames "$frames")" ;;
                fresh) rm -rf "$work/${pair/:/-}-fresh"
                       r="$(run_one "$work/${pair/:/-}-fresh" $(game_cmd "$pair") --window "$size" --frames "$frames")" ;;
                later) r="$(run_one "$work/${pair/:/-}-later" $(game_cmd "$pair") --window "$size" --frames "$frames")" ;;
            esac
            wall[$pair-$kind]+="${r% *} "
            own[$pair-$kind]+="${r#* } "
        done
    done
done

median() { tr ' ' '\n' | grep . | sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "start to first frame, $rounds rounds at $size, medians in ms (the programs' own figure in brackets)"
printf '%-6s %16s %16s %16s %11s %11s  %s\n' build bare "game fresh" "game later" fresh/bare later/bare folder
for pair in "${pairs[@]}"; do
    b="$(median <<<"${wall[$pair-bare]}")"
    f="$(median <<<"${wall[$pair-fresh]}")"
    l="$(median <<<"${wall[$pair-later]}")"
    printf '%-6s %9.1f (%4s) %9.1f (%4s) %9.1f (%4s) %10.2fx %10.2fx  %s\n' "${pair#*:}" \
        "$b" "$(median <<<"${own[$pair-bare]}")" "$f" "$(median <<<"${own[$pair-fresh]}")" \
        "$l" "$(median <<<"${own[$pair-later]}")" "$(awk -v a="$f" -v b="$b" 'BEGIN { print a / b }')" \
        "$(awk -v a="$l" -v b="$b" 'BEGIN { print a / b }')" "${outs[${pair%%:*}]}"
done
