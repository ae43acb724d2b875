CREATE TABLE reviews (
    id              BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    review_id       TEXT    NOT NULL UNIQUE,
    created_ms      BIGINT  NOT NULL,
    game_id         TEXT    NOT NULL,
    package_name    TEXT    NOT NULL,
    system          TEXT    NOT NULL,
    device_id       TEXT    NOT NULL,
    idfa            TEXT    NOT NULL,
    amount          NUMERIC NOT NULL,
    paypal_account  TEXT    NOT NULL,
    email           TEXT    NOT NULL,
    item_name       TEXT    NOT NULL,
    item_value      NUMERIC NOT NULL,
    item_currency   TEXT    NOT NULL,
    achievement     TEXT    NOT NULL
);
CREATE INDEX reviews_device ON reviews (device_id);
CREATE TABLE log_events (
    id           BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    batch_id     TEXT    NOT NULL,
    received_ms  BIGINT  NOT NULL,
    position     INTEGER NOT NULL,
    ev           TEXT,
    log_index    TEXT,
    device_id    TEXT,
    fields       TEXT    NOT NULL
);
CREATE INDEX log_events_ev ON log_events (ev);
