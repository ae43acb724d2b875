-- Failed sign-ins in a row per operator, and until when the name is refused for them.
ALTER TABLE operators ADD COLUMN failed_logins INTEGER NOT NULL DEFAULT 0;
ALTER TABLE operators ADD COLUMN locked_until_ms BIGINT NOT NULL DEFAULT 0;
