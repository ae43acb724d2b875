CREATE TABLE IF NOT EXISTS reviews (
    id              INTEGER PRIMARY KEY AUTOINCREMENT,
    review_id       TEXT    NOT NULL UNIQUE,
    created_ms      INTEGER NOT NULL,
    game_id         TEXT    NOT NULL,
    package_name    TEXT    NOT NULL,
    system          TEXT    NOT NULL,
    device_id       TEXT    NOT NULL,
    idfa            TEXT    NOT NULL,
    amount          REAL    NOT NULL,
    paypal_account  TEXT    NOT NULL,
    email           TEXT    NOT NULL,
    item_name       TEXT    NOT NULL,
    item_value      REAL    NOT NULL,
    item_currency   TEXT    NOT NULL,
    achievement     TEXT    NOT NULL
);
CREATE INDEX IF NOT EXISTS reviews_device ON reviews (device_id);
CREATE TABLE IF NOT EXISTS log_events (
    id           INTEGER PRIMARY KEY AUTOINCREMENT,
    batch_id     TEXT    NOT NULL,
    received_ms  INTEGER NOT NULL,
    position     INTEGER NOT NULL,
    ev           TEXT,
    log_index    TEXT,
    device_id    TEXT,
    fields       TEXT    NOT NULL
);
CREATE INDEX IF NOT EXISTS log_events_ev ON log_events (ev);
