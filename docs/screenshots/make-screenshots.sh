#!/usr/bin/env bash
# Makes the screenshots of every screen at 1920x1080 from scripted play in throw-away data folders.
# Usage: docs/screenshots/make-screenshots.sh [WxH]   (needs xvfb-run when there is no display)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
size="${1:-1920x1080}"
dotnet build "$root/src/Tapolis.Desktop" -c Release -v quiet -nologo >/dev/null
game=(dotnet "$root/src/Tapolis.Desktop/bin/Release/net10.0/Tapolis.Desktop.dll" --window "$size" --culture en-US)
run() {
    if [ -n "${DISPLAY:-}" ]; then "${game[@]}" "$@"; else xvfb-run -a -s "-screen 0 ${size}x24" "${game[@]}" "$@"; fi
}
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cd "$here"

# A first visit.
run --data-dir "$data/fresh" --script "$here/tour-first-visit.script" >/dev/null

# A mid-game save: plenty of dollars to buy with, so the city grows through its tiers and stages.
mkdir -p "$data/mid"
printf '{"coins": {"string": "1500000000000000000"}}\n' >"$data/mid/prefs.json"
run --data-dir "$data/mid" --script "$here/tour.script" >/dev/null
# The next start from that save, a few seconds later: the welcome-back panel.
sleep 2
run --data-dir "$data/mid" --script "$here/tour-return.script" >/dev/null
# The local services: a small save and a leaderboard with a few other players on this computer; the
# sponsor break, the sign-in dialog, the leaderboard and the achievements.
mkdir -p "$data/services"
printf '{"coins": {"string": "16000"}}\n' >"$data/services/prefs.json"
printf '{"Boards": {"tapolis.local.dollars": {"Mia": 1250000, "Theo": 380400, "Noor": 96000, "Lukas": 12750, "Sofia": 2400}}}\n' \
    >"$data/services/leaderboard.json"
run --data-dir "$data/services" --script "$here/services.script" >/dev/null
# Play as it goes on: an income to wait for, statistics gathered over a few sessions, a save exported
# and brought back in.
mkdir -p "$data/play"
cat >"$data/play/prefs.json" <<'JSON'
{"coins": {"string": "184000"}, "coinsPerSec": {"string": "2500"}, "AfkMoneyP": {"string": "2500"},
 "CoinsClick": {"string": "506.5"},
 "upgrade1": {"string": "80"}, "upgrade101": {"string": "4"}, "upgrade1.id": {"string": "Picking berries\nCost: 80\nLevel: 4\nPower:0.5/click"},
 "upgrade2": {"string": "200"}, "upgrade102": {"string": "2"}, "upgrade2.id": {"string": "Fishing\nCost: 200\nLevel: 2\nPower:5/click"},
 "upgrade5": {"string": "20000"}, "upgrade105": {"string": "2"}, "upgrade5.id": {"string": "Infrastructure\nCost: 20000\nLevel: 2\nPower:500/sec+click"},
 "upgrade6": {"string": "100000"}, "upgrade106": {"string": "2"}, "upgrade6.id": {"string": "Shop\nCost: 100000\nLevel: 2\nPower:2000/sec"},
 "stats.timePlayed": {"string": "9240"}, "stats.taps": {"string": "2817"}, "stats.earnedTaps": {"string": "41950"},
 "stats.earnedIncome": {"string": "512400"}, "stats.earnedOffline": {"string": "96000"},
 "stats.earnedSponsor": {"string": "23800"}, "stats.bestIncome": {"string": "2500"},
 "stats.upgradesBought": {"string": "6"}, "stats.firstStart": {"string": "12/20/2026 18:42:10"}}
JSON
run --data-dir "$data/play" --script "$here/play.script" >/dev/null
ls "$here"/*.png
