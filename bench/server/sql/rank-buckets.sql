-- A rank from the bucket counters, as the server computes it: a few hundred counters and one bucket's rows.
\set k random(1, 2000)
SELECT 1 + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board='dollars' AND level=0 AND bucket > me.fine >> 8),0)
   + COALESCE((SELECT SUM(n) FROM score_buckets WHERE board='dollars' AND level=1 AND bucket > me.fine AND bucket < ((me.fine>>8)+1)<<8),0)
   + (SELECT COUNT(*) FROM scores s WHERE s.board='dollars' AND s.neg_score > me.neg_high AND (s.neg_score, s.reached_at, s.player_id) < (me.neg_score, me.reached_at, me.player_id))
FROM bench_me me WHERE k = :k;
