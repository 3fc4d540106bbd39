#!/usr/bin/env bash
# Load benchmark of the Tapolis server with wrk, over loopback only, each run bounded in time.
#
#   bench/server/run.sh [sqlite|postgres|all]
#   RESEED=0 TWO=0 bench/server/run.sh postgres     # rerun one instance's cases on the last seed
#
# For each database: seed PLAYERS players on the board (TOKEN_COUNT of them with device tokens and a
# cloud save), start one instance and run score reports, a top page, around-me and save uploads; then a
# second instance behind nginx, and the same four again through nginx. PostgreSQL runs in a private
# cluster in the work folder with durable commits on (fsync and synchronous_commit at their defaults).
# Everything made (databases, tokens, results) stays in BENCH_WORK, outside the repo.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
which=${1:-all}
work=${BENCH_WORK:-/tmp/tapolis-server-bench}
players=${PLAYERS:-1000000}
token_count=${TOKEN_COUNT:-200000}
duration=${DURATION:-10s}
threads=${THREADS:-4}
connections=${CONNECTIONS:-64}
# each fresh server first gets this long of every case, unrecorded, so that the figures are of warm code
warmup=${WARMUP:-3s}
# fixed ports below the ephemeral range, so that no outgoing connection or port-0 listener takes them
pg_port=${PG_PORT:-18433}
port_a=${PORT_A:-18381}
port_b=${PORT_B:-18382}
port_proxy=${PORT_PROXY:-18380}
# RESEED=0 reuses the databases of the last run (the seeding takes about a minute each)
reseed=${RESEED:-1}
# TWO=0 runs one instance only (a quick rerun of the key cases)
two=${TWO:-1}

mkdir -p "$work/results"
results="$work/results/results.md"
pids=()

cleanup() {
    for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
    [ -f "$work/nginx.pid" ] && kill -QUIT "$(cat "$work/nginx.pid")" 2>/dev/null || true
    stop_postgres
}
trap cleanup EXIT

as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
pg_dir="$work/pg"
stop_postgres() {
    if [ -f "$pg_dir/data/postmaster.pid" ]; then as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast -w stop >/dev/null || true; fi
}
start_postgres() {
    stop_postgres
    if [ "$reseed" = 1 ] || [ ! -d "$pg_dir/data" ]; then
        rm -rf "$pg_dir"
        mkdir -p "$pg_dir"
        if [ "$(id -u)" -eq 0 ]; then chown postgres:postgres "$pg_dir"; fi
        as_pg "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U postgres -E UTF8 >/dev/null
    fi
    as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w -o \
        "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=1GB -c max_wal_size=4GB -c checkpoint_timeout=30min" \
        start >/dev/null
}

echo "building"
dotnet build "$repo/src/Tapolis.Server" -c Release -v q -nologo >/dev/null
dotnet build "$here/Seed" -c Release -v q -nologo >/dev/null
server_dll="$repo/src/Tapolis.Server/bin/Release/net10.0/Tapolis.Server.dll"
seed_dll="$here/Seed/bin/Release/net10.0/Tapolis.Server.Seed.dll"

start_server() { # port, database args...
    local port=$1; shift
    dotnet "$server_dll" --urls "http://127.0.0.1:$port" --log-level Warning "$@" > "$work/server-$port.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 1 100); do
        curl -fs "http://127.0.0.1:$port/readyz" >/dev/null 2>&1 && return 0
        sleep 0.2
    done
    echo "the server on port $port did not start:"; cat "$work/server-$port.log"; exit 1
}

stop_servers() {
    for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
    pids=()
    if [ -f "$work/nginx.pid" ]; then kill -QUIT "$(cat "$work/nginx.pid")" 2>/dev/null || true; sleep 0.5; rm -f "$work/nginx.pid"; fi
}

start_nginx() {
    sed -e "s|@WORK@|$work|g" -e "s|@PORT@|$port_proxy|g" -e "s|@A@|$port_a|g" -e "s|@B@|$port_b|g" \
        "$here/nginx.conf.in" > "$work/nginx.conf"
    nginx -c "$work/nginx.conf" -p "$work"
    for _ in $(seq 1 50); do curl -fs "http://127.0.0.1:$port_proxy/readyz" >/dev/null 2>&1 && return 0; sleep 0.2; done
    echo "nginx did not start"; cat "$work/nginx-error.log"; exit 1
}

server_ticks() { # user + system clock ticks of the running server instances
    local sum=0 pid
    for pid in "${pids[@]}"; do
        [ -r "/proc/$pid/stat" ] && sum=$((sum + $(awk '{ print $14 + $15 }' "/proc/$pid/stat")))
    done
    echo "$sum"
}

to_ms() { # wrk's latency text (e.g. 812.00us, 1.23ms, 1.01s) in milliseconds
    awk -v v="$1" 'BEGIN { n = v + 0; if (v ~ /us$/) n /= 1000; else if (v ~ /ms$/) n *= 1; else if (v ~ /s$/) n *= 1000; printf "%.2f", n }'
}

run_wrk() { # label, base url, script
    local label=$1 url=$2 script=$3
    local out="$work/results/$(echo "$1" | tr -c "A-Za-z0-9\n" "-").txt"
    # the machine may be shared: its load when the case starts goes beside the figures
    local load; load=$(cut -d' ' -f1 /proc/loadavg)
    # processor time the server instances spent, per request: steadier than requests/s on a busy machine
    local cpu_before; cpu_before=$(server_ticks)
    if [ "$script" = healthz ]; then
        # the yardstick: the same HTTP stack and machine, with no database behind the answer
        wrk -t"$threads" -c"$connections" -d"$duration" --latency "$url/healthz" > "$out"
    else
        TOKENS="$seeded/tokens.txt" THREADS=$threads BENCH_LUA="$here" SAVE_BODY="$seeded/save-body.json" \
            wrk -t"$threads" -c"$connections" -d"$duration" --latency -s "$here/$script" "$url" > "$out"
    fi
    local cpu_after; cpu_after=$(server_ticks)
    local rps p50 p99 bad cpu
    rps=$(awk '/^Requests\/sec:/ { printf "%.0f", $2 }' "$out")
    p50=$(to_ms "$(awk '$1 == "50%" { print $2 }' "$out")")
    p99=$(to_ms "$(awk '$1 == "99%" { print $2 }' "$out")")
    bad=$(awk '/Non-2xx or 3xx responses:/ { print $5 }' "$out"); bad=${bad:-0}
    cpu=$(awk -v t="$((cpu_after - cpu_before))" -v hz="$(getconf CLK_TCK)" '/requests in/ { printf "%.0f", t / hz * 1e6 / $1 }' "$out")
    printf '| %s | %s | %s | %s | %s | %s | %s |\n' "$label" "$rps" "$p50" "$p99" "$bad" "$cpu" "$load" | tee -a "$results"
}

warm_up() { # base url, scripts...
    local url=$1; shift
    for script in "$@"; do
        TOKENS="$seeded/tokens.txt" THREADS=$threads BENCH_LUA="$here" SAVE_BODY="$seeded/save-body.json" \
            wrk -t"$threads" -c"$connections" -d"$warmup" -s "$here/$script" "$url" > /dev/null
    done
}

run_set() { # label prefix, base url, seed args...
    local prefix=$1 url=$2; shift 2
    warm_up "$url" score.lua top.lua around.lua save.lua
    run_wrk "$prefix score reports" "$url" score.lua
    run_wrk "$prefix top page" "$url" top.lua
    run_wrk "$prefix around-me" "$url" around.lua
    dotnet "$seed_dll" "$@" reset-saves >/dev/null
    run_wrk "$prefix save uploads" "$url" save.lua
}

bench_database() { # name, args for the server and the seed tool...
    local name=$1; shift
    local cache=(--top-page-cache 1000)
    # each database's tokens are its own, so that RESEED=0 can rerun either
    seeded="$work/seed-$name"
    if [ "$reseed" = 1 ] || [ ! -f "$seeded/tokens.txt" ]; then
        echo "seeding $players players on $name"
        dotnet "$seed_dll" "$@" --players "$players" --tokens "$token_count" --out "$seeded"
    fi
    start_server "$port_a" "$@"
    run_wrk "$name, 1 instance, /healthz (no database)" "http://127.0.0.1:$port_a" healthz
    run_set "$name, 1 instance," "http://127.0.0.1:$port_a" "$@"
    stop_servers
    start_server "$port_a" "$@" "${cache[@]}"
    warm_up "http://127.0.0.1:$port_a" top.lua
    run_wrk "$name, 1 instance, top page, 1 s cache" "http://127.0.0.1:$port_a" top.lua
    stop_servers
    if [ "$two" = 0 ]; then return 0; fi
    start_server "$port_a" "$@"
    start_server "$port_b" "$@"
    start_nginx
    run_set "$name, 2 instances + nginx," "http://127.0.0.1:$port_proxy" "$@"
    stop_servers
    start_server "$port_a" "$@" "${cache[@]}"
    start_server "$port_b" "$@" "${cache[@]}"
    start_nginx
    warm_up "http://127.0.0.1:$port_proxy" top.lua
    run_wrk "$name, 2 instances + nginx, top page, 1 s cache" "http://127.0.0.1:$port_proxy" top.lua
    stop_servers
}

{
    echo
    echo "## $(date -u '+%Y-%m-%d %H:%M UTC'): $players players, wrk -t$threads -c$connections -d$duration after $warmup warm-up, $(nproc) cores"
    echo
    echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
    echo
    echo "| run | requests/s | p50 ms | p99 ms | non-2xx | server CPU µs/request | load average |"
    echo "|---|---|---|---|---|---|---|"
} | tee -a "$results"

if [ "$which" = sqlite ] || [ "$which" = all ]; then
    if [ "$reseed" = 1 ]; then rm -rf "$work/sqlite"; fi
    bench_database SQLite --data-dir "$work/sqlite"
fi
if [ "$which" = postgres ] || [ "$which" = all ]; then
    start_postgres
    bench_database PostgreSQL --database "Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
    stop_postgres
fi
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)" | tee -a "$results"
echo "results: $results"
