-- Every sign-in carries the operator's stamp; a new stamp (sign-out, new password) ends them all.
ALTER TABLE operators ADD COLUMN security_stamp TEXT NOT NULL DEFAULT '';
UPDATE operators SET security_stamp = lower(hex(randomblob(16)));
