-- A rank by counting every entry before the player: linear in the rank.
\set k random(1, 2000)
SELECT (SELECT count(*) FROM scores s WHERE s.board='dollars' AND (s.neg_score, s.reached_at, s.player_id) < (me.neg_score, me.reached_at, me.player_id)) + 1 FROM bench_me me WHERE k = :k;
