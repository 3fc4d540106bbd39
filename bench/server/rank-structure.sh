#!/usr/bin/env bash
# Times, on the board that run.sh seeded into PostgreSQL, the two ways of computing a rank (counting
# the entries before a player, and the bucket counters that the server uses) and the top page's query,
# with pgbench: 8 clients for 10 s each. First checks that both ranks agree for 50 players.
#
#   RESEED=0 bench/server/run.sh postgres   # or a full run, once
#   bench/server/rank-structure.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
work=${BENCH_WORK:-/tmp/tapolis-server-bench}
pg_port=${PG_PORT:-18433}
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
pg_dir="$work/pg"
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
[ -d "$pg_dir/data" ] || { echo "no seeded cluster in $pg_dir: run bench/server/run.sh postgres first"; exit 1; }
as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w -o \
    "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=1GB" start >/dev/null
trap 'as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast -w stop >/dev/null' EXIT
psql=(psql -q -h 127.0.0.1 -p "$pg_port" -U postgres -d postgres)
"${psql[@]}" -f "$here/sql/rank-setup.sql"
echo "players whose two ranks differ, of 50: $("${psql[@]}" -Atc "
    SELECT count(*) FROM bench_me me WHERE k <= 50 AND
      (SELECT count(*) FROM scores s WHERE s.board = 'dollars' AND (s.neg_score, s.reached_at, s.player_id) < (me.neg_score, me.reached_at, me.player_id)) + 1
      <> 1 + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = 'dollars' AND level = 0 AND bucket > me.fine >> 8), 0)
           + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board = 'dollars' AND level = 1 AND bucket > me.fine AND bucket < ((me.fine >> 8) + 1) << 8), 0)
           + (SELECT COUNT(*) FROM scores s WHERE s.board = 'dollars' AND s.neg_score > me.neg_high
                AND (s.neg_score, s.reached_at, s.player_id) < (me.neg_score, me.reached_at, me.player_id))")"
# the server's own session settings
export PGOPTIONS="-c max_parallel_workers_per_gather=0 -c jit=off"
for f in rank-count rank-buckets top-page; do
    printf '%-13s ' "$f"
    "$pg_bin/pgbench" -n -h 127.0.0.1 -p "$pg_port" -U postgres -M prepared -c 8 -j 4 -T 10 -f "$here/sql/$f.sql" postgres 2>&1 |
        awk '/latency average/ { lat = $4 } /^tps/ { tps = $3 } END { printf "%10.0f per second, %8.3f ms average\n", tps, lat }'
done
"${psql[@]}" -c "DROP TABLE bench_me"
