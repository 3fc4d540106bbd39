-- The query behind the top page.
SELECT s.neg_score, s.reached_at, s.player_id, p.public_id, p.name FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = 'dollars' ORDER BY s.neg_score, s.reached_at, s.player_id LIMIT 51;
