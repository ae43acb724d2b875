-- Stored analytics are bounded by bytes as well as by count: each row knows its size and one
-- row keeps the running total, so checking the bound never has to add up the whole table.
ALTER TABLE log_events ADD COLUMN size_bytes BIGINT NOT NULL DEFAULT 0;
UPDATE log_events SET size_bytes = octet_length(fields);
CREATE TABLE log_usage (
    id     INTEGER PRIMARY KEY CHECK (id = 1),
    bytes  BIGINT  NOT NULL
);
INSERT INTO log_usage (id, bytes) SELECT 1, COALESCE(SUM(size_bytes), 0) FROM log_events;
