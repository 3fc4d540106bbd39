#!/usr/bin/env bash
# Whole-process CPU of the game in the background, side by side with the bare MonoGame window, in one run.
#
# For each phase it reads the process's user + system CPU ticks from /proc/PID/stat at the start and at the
# end of a stretch of wall time, so start-up is not counted. The phases, each SECONDS long:
#   1. the game focused, alone
#   2. the bare window focused, alone
#   3. the game unfocused while the bare window holds the focus (both measured)
#   4. the game minimised while the bare window holds the focus (both measured)
# A private Xvfb display with the openbox window manager (needed to minimise) hosts the windows.
#
# Usage: bench/measure-background-cpu.sh [SECONDS] [--window WxH]      (default 60 s, 1280x720)
set -euo pipefail
cd "$(dirname "$0")/.."

secs=60
size=1280x720
while [ $# -gt 0 ]; do
    case "$1" in
        --window) size="$2"; shift 2 ;;
        *) secs="$1"; shift ;;
    esac
done

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v openbox >/dev/null 2>&1 || need+=(openbox)
if [ ${#need[@]} -gt 0 ]; then
    echo "installing ${need[*]}"
    sudo_cmd=""
    if [ "$(id -u)" -ne 0 ]; then sudo_cmd="sudo"; fi
    export DEBIAN_FRONTEND=noninteractive
    $sudo_cmd apt-get update -qq >/dev/null
    $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

out=$(mktemp -d /tmp/tapolis-cpu.XXXXXX)
echo "building (Release); logs in $out"
dotnet build src/Tapolis.Desktop -c Release -v q -o "$out/game" >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
dotnet build bench/Tapolis.BareWindow -c Release -v q -o "$out/bare" >>"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }

pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
}
trap cleanup EXIT

Xvfb -displayfd 3 -screen 0 2560x1440x24 -nolisten tcp 3>"$out/display" >"$out/xvfb.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 300); do [ -s "$out/display" ] && break; sleep 0.1; done
display=$(tr -d '[:space:]' <"$out/display")
[ -n "$display" ] || { echo "Xvfb did not start"; cat "$out/xvfb.log"; exit 1; }
export DISPLAY=":$display"
openbox >"$out/openbox.log" 2>&1 &
pids+=($!)
sleep 1

tick=$(getconf CLK_TCK)
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

wait_for_line() { # file pattern
    for _ in $(seq 1 600); do
        grep -q "$2" "$1" 2>/dev/null && return 0
        sleep 0.1
    done
    echo "timed out waiting for '$2' in $1"; cat "$1"; exit 1
}

start_game() { # name
    mkdir -p "$out/$1"
    ALSOFT_DRIVERS=null dotnet "$out/game/Tapolis.Desktop.dll" --window "$size" --data-dir "$out/$1/data" >"$out/$1/log" 2>&1 &
    game_pid=$!
    pids+=($game_pid)
    wait_for_line "$out/$1/log" "first frame drawn"
    game_win=$(xdotool search --sync --pid "$game_pid" --name '^Tapolis$' | head -1)
}

start_bare() { # name
    mkdir -p "$out/$1"
    ALSOFT_DRIVERS=null dotnet "$out/bare/Tapolis.BareWindow.dll" --window "$size" >"$out/$1/log" 2>&1 &
    bare_pid=$!
    pids+=($bare_pid)
    wait_for_line "$out/$1/log" "first frame drawn"
    bare_win=$(xdotool search --sync --pid "$bare_pid" --name 'bare window' | head -1)
}

stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }

# Measures the given pids over $secs seconds of wall time; prints CPU seconds for each, in order.
measure() {
    local before=() after=() p
    sleep 2 # let the new state settle
    for p in "$@"; do before+=("$(cpu_ticks "$p")"); done
    sleep "$secs"
    for p in "$@"; do after+=("$(cpu_ticks "$p")"); done
    local i
    for i in "${!before[@]}"; do
        awk -v a="${after[$i]}" -v b="${before[$i]}" -v t="$tick" 'BEGIN { printf "%.2f ", (a - b) / t }'
    done
    echo
}

echo "phase 1: game focused ($secs s)"
start_game focused
xdotool windowactivate --sync "$game_win" >/dev/null 2>&1 || xdotool windowfocus --sync "$game_win"
read -r game_focused < <(measure "$game_pid")
stop "$game_pid"

echo "phase 2: bare window focused ($secs s)"
start_bare bare
xdotool windowactivate --sync "$bare_win" >/dev/null 2>&1 || xdotool windowfocus --sync "$bare_win"
read -r bare_alone < <(measure "$bare_pid")

echo "phase 3: game unfocused, the bare window focused ($secs s)"
start_game unfocused
xdotool windowactivate --sync "$bare_win" >/dev/null 2>&1 || xdotool windowfocus --sync "$bare_win"
wait_for_line "$out/unfocused/log" "app pause true (focus lost)"
read -r game_unfocused bare_3 < <(measure "$game_pid" "$bare_pid")
stop "$game_pid"

echo "phase 4: game minimised, the bare window focused ($secs s)"
start_game minimised
xdotool windowminimize --sync "$game_win"
wait_for_line "$out/minimised/log" "app pause true"
grep -q "minimised" "$out/minimised/log" || echo "note: the game logged no minimise"
xdotool windowactivate --sync "$bare_win" >/dev/null 2>&1 || true
read -r game_minimised bare_4 < <(measure "$game_pid" "$bare_pid")
stop "$game_pid"
stop "$bare_pid"

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.3f", a / b; else print "n/a" }'; }
echo
echo "CPU seconds (user + system) over $secs s of wall time, window $size:"
printf "  %-38s %8s  %s\n" "process" "cpu s" "ratio to the bare window (same phase)"
printf "  %-38s %8s  %s\n" "bare window, focused (phase 2)" "$bare_alone" "1"
printf "  %-38s %8s  %s\n" "game, focused (phase 1)" "$game_focused" "$(ratio "$game_focused" "$bare_alone") (to phase 2)"
printf "  %-38s %8s  %s\n" "bare window, focused (phase 3)" "$bare_3" ""
printf "  %-38s %8s  %s\n" "game, unfocused (phase 3)" "$game_unfocused" "$(ratio "$game_unfocused" "$bare_3")"
printf "  %-38s %8s  %s\n" "bare window, focused (phase 4)" "$bare_4" ""
printf "  %-38s %8s  %s\n" "game, minimised (phase 4)" "$game_minimised" "$(ratio "$game_minimised" "$bare_4")"
echo "logs: $out"
