#!/usr/bin/env bash
# Makes the screenshots of the panels that answer and of the game read in other scripts: the first visit,
# offers that say what they lack, the requirements with their marks, the medium city arriving, the
# cards' badges with a purchase confirmed, and the leaderboard in four scripts under Arabic numbers,
# reached from a press while signed out, then an achievement told in play.
# Usage: docs/screenshots/make-panel-screenshots.sh [WxH]   (needs xvfb-run when there is no display)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
size="${1:-1280x720}"
dotnet build "$root/src/Tapolis.Desktop" -c Release -v quiet -nologo >/dev/null
dll="$root/src/Tapolis.Desktop/bin/Release/net10.0/Tapolis.Desktop.dll"
run() {
    local culture="$1"; shift
    local game=(dotnet "$dll" --window "$size" --culture "$culture")
    if [ -n "${DISPLAY:-}" ]; then "${game[@]}" "$@"; else xvfb-run -a -s "-screen 0 ${size}x24" "${game[@]}" "$@"; fi
}
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cd "$here"
levels() { # the eleven levels the medium city asks for, as store entries
    local n=105 out=""
    for level in "$@"; do out="$out, \"upgrade$n\": {\"string\": \"$level\"}"; n=$((n + 1)); done
    printf '%s' "$out"
}

# A first visit, and a small city that cannot be bought yet.
run en-US --data-dir "$data/fresh" --script "$here/panels-first-visit.script" >/dev/null
# Some dollars: cards that can be bought wear a tick, the others a clock.
mkdir -p "$data/cards"
printf '{"coins": {"string": "20000"}}\n' >"$data/cards/prefs.json"
run en-US --data-dir "$data/cards" --script "$here/panels-cards.script" >/dev/null
# A small city two businesses short of the medium one.
mkdir -p "$data/short"
printf '{"coins": {"string": "60000"}, "xyz": {"int": 1}%s}\n' "$(levels 10 9 1 12 10 10 10 10 10 10 10)" >"$data/short/prefs.json"
run en-US --data-dir "$data/short" --script "$here/panels-short.script" >/dev/null
# Everything the medium city asks for.
mkdir -p "$data/ready"
printf '{"coins": {"string": "60000"}, "xyz": {"int": 1}%s}\n' "$(levels 10 10 10 10 10 10 10 10 10 10 10)" >"$data/ready/prefs.json"
run en-US --data-dir "$data/ready" --script "$here/panels-ready.script" >/dev/null
# Players of four scripts on this computer, read under Saudi Arabic number conventions.
mkdir -p "$data/names"
printf '{"coins": {"string": "990"}}\n' >"$data/names/prefs.json"
printf '{"Boards": {"tapolis.local.dollars": {"Анна": 1250000, "Ευκλείδης": 380400, "محمد الخوارزمي": 96000, "आर्यभट": 2400}}}\n' \
    >"$data/names/leaderboard.json"
run ar-SA --data-dir "$data/names" --script "$here/panels-names.script" >/dev/null
ls "$here"/*.png
