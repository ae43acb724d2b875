-- A review's history is only ever added to: the database itself refuses to change or remove an entry.
CREATE TRIGGER review_audit_no_update BEFORE UPDATE ON review_audit
BEGIN
    SELECT RAISE(ABORT, 'review_audit keeps every change: UPDATE refused');
END;
CREATE TRIGGER review_audit_no_delete BEFORE DELETE ON review_audit
BEGIN
    SELECT RAISE(ABORT, 'review_audit keeps every change: DELETE refused');
END;
