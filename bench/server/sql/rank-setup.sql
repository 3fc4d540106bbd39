-- 2000 random players of the seeded board, with their fine bucket and its upper bound worked out in SQL,
-- so that pgbench can time the two ways of ranking them.
DROP TABLE IF EXISTS bench_me;
CREATE TABLE bench_me AS
WITH pick AS (SELECT row_number() OVER () AS k, player_id, neg_score, reached_at FROM (SELECT * FROM scores WHERE board='dollars' ORDER BY random() LIMIT 2000) r),
e AS (SELECT *, floor(log(2.0, (-neg_score)::numeric))::int AS ex FROM pick)
SELECT k, player_id, neg_score, reached_at, ex,
       floor(((-neg_score) / power(2.0::float8, ex) - 1) * 256)::int AS m
FROM e;
ALTER TABLE bench_me ADD COLUMN fine bigint, ADD COLUMN neg_high float8;
UPDATE bench_me SET fine = ((ex + 1023)::bigint << 8) | m, neg_high = -(power(2.0::float8, ex) * (1 + (m + 1) / 256.0::float8));
CREATE UNIQUE INDEX ON bench_me (k);
ANALYZE bench_me;
