CREATE TABLE console_keys (
    name TEXT PRIMARY KEY,
    xml  TEXT NOT NULL
);
