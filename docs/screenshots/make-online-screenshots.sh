#!/usr/bin/env bash
# Makes the screenshots of online play: the online options, the link code, the conflict dialog and the
# online leaderboard. A server runs on loopback for the length of the script, over a throw-away SQLite
# file, with a handful of players on its board; two data folders stand for two computers.
# Usage: docs/screenshots/make-online-screenshots.sh [WxH]   (needs xvfb-run when there is no display)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
size="${1:-1280x720}"
port="${TAPOLIS_SHOT_PORT:-5393}"
server="http://127.0.0.1:$port"
dotnet build "$root/src/Tapolis.Desktop" -c Release -v quiet -nologo >/dev/null
dotnet build "$root/src/Tapolis.Server" -c Release -v quiet -nologo >/dev/null
game=(dotnet "$root/src/Tapolis.Desktop/bin/Release/net10.0/Tapolis.Desktop.dll" --window "$size" --culture en-US --server "$server")
run() {
    if [ -n "${DISPLAY:-}" ]; then "${game[@]}" "$@"; else xvfb-run -a -s "-screen 0 ${size}x24" "${game[@]}" "$@"; fi
}
data="$(mktemp -d)"
dotnet "$root/src/Tapolis.Server/bin/Release/net10.0/Tapolis.Server.dll" --urls "$server" --data-dir "$data/server" \
    --log-level Warning >/dev/null 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; rm -rf "$data"' EXIT
for _ in $(seq 100); do curl -sf "$server/readyz" >/dev/null && break; sleep 0.2; done

# Other players, better and worse. The server takes 10 new players an hour from one address, Ann included.
for entry in Mia:9.2e15 Theo:4.1e14 Noor:8.8e13 Lukas:2.75e12 Sofia:9.6e11 Kenji:7.5e10 Priya:6.1e9 Lena:1.2e9; do
    name="${entry%%:*}"
    token="$(curl -sf -H 'Content-Type: application/json' -d "{\"name\": \"$name\"}" "$server/v1/players" \
        | sed -E 's/.*"deviceToken":"([^"]+)".*/\1/')"
    curl -sf -X PUT -H 'Content-Type: application/json' -H "Authorization: Bearer $token" \
        -d "{\"score\": ${entry#*:}}" "$server/v1/leaderboards/dollars/score" >/dev/null
done

cd "$here"
# The first computer: a mid-game save that signs in as a new player, reports, and makes a link code.
mkdir -p "$data/desk"
printf '{"coins": {"string": "2500000000"}, "xyz": {"int": 1}}\n' >"$data/desk/prefs.json"
TAPOLIS_DEVICE_NAME=desk run --data-dir "$data/desk" --script "$here/online-desk.script" --dump-scene "$data/desk.json" >/dev/null
code="$(grep -o '"text": *"[A-Z0-9]\{4\}-[A-Z0-9]\{4\}' "$data/desk.json" | head -1 | grep -o '[A-Z0-9]\{4\}-[A-Z0-9]\{4\}')"

# The second computer, with a small save of its own: it links, is asked, and takes the cloud's save.
mkdir -p "$data/laptop"
printf '{"coins": {"string": "4200"}}\n' >"$data/laptop/prefs.json"
sed "s/LINKCODE/$code/" "$here/online-laptop.script" >"$data/laptop.script"
TAPOLIS_DEVICE_NAME=laptop run --data-dir "$data/laptop" --script "$data/laptop.script" >/dev/null
ls "$here"/online-*.png
