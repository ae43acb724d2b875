ALTER TABLE reviews ADD COLUMN status TEXT NOT NULL DEFAULT 'pending';
ALTER TABLE reviews ADD COLUMN replay_identity TEXT;
ALTER TABLE reviews ADD COLUMN replay_key TEXT;
CREATE UNIQUE INDEX reviews_replay_key ON reviews (replay_key);
CREATE INDEX reviews_replay_identity ON reviews (replay_identity, created_ms);
CREATE INDEX reviews_created ON reviews (created_ms);
CREATE INDEX reviews_status ON reviews (status, created_ms);
CREATE TABLE review_audit (
    id          BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    review_id   TEXT    NOT NULL REFERENCES reviews (review_id),
    from_status TEXT,
    to_status   TEXT    NOT NULL,
    operator    TEXT    NOT NULL,
    at_ms       BIGINT  NOT NULL,
    note        TEXT    NOT NULL
);
CREATE INDEX review_audit_review ON review_audit (review_id, id);
CREATE TABLE review_refusals (
    id            BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    at_ms         BIGINT  NOT NULL,
    device_id     TEXT    NOT NULL,
    item_currency TEXT    NOT NULL,
    item_name     TEXT    NOT NULL,
    item_value    NUMERIC NOT NULL,
    amount        NUMERIC NOT NULL,
    reason        TEXT    NOT NULL
);
CREATE INDEX review_refusals_device ON review_refusals (device_id, id);
CREATE TABLE operators (
    name          TEXT    PRIMARY KEY,
    password_hash TEXT    NOT NULL,
    created_ms    BIGINT  NOT NULL
);
