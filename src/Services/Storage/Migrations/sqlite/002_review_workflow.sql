ALTER TABLE reviews ADD COLUMN status TEXT NOT NULL DEFAULT 'pending';
ALTER TABLE reviews ADD COLUMN replay_identity TEXT;
ALTER TABLE reviews ADD COLUMN replay_key TEXT;
CREATE UNIQUE INDEX reviews_replay_key ON reviews (replay_key);
CREATE INDEX reviews_replay_identity ON reviews (replay_identity, created_ms);
CREATE INDEX reviews_created ON reviews (created_ms);
CREATE INDEX reviews_status ON reviews (status, created_ms);
CREATE TABLE review_audit (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    review_id   TEXT    NOT NULL REFERENCES reviews (review_id),
    from_status TEXT,
    to_status   TEXT    NOT NULL,
    operator    TEXT    NOT NULL,
    at_ms       INTEGER NOT NULL,
    note        TEXT    NOT NULL
);
CREATE INDEX review_audit_review ON review_audit (review_id, id);
CREATE TABLE review_refusals (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    at_ms         INTEGER NOT NULL,
    device_id     TEXT    NOT NULL,
    item_currency TEXT    NOT NULL,
    item_name     TEXT    NOT NULL,
    item_value    REAL    NOT NULL,
    amount        REAL    NOT NULL,
    reason        TEXT    NOT NULL
);
CREATE INDEX review_refusals_device ON review_refusals (device_id, id);
CREATE TABLE operators (
    name          TEXT    PRIMARY KEY,
    password_hash TEXT    NOT NULL,
    created_ms    INTEGER NOT NULL
);
