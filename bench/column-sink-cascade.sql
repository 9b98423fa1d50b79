-- The column-drop bench's data folder: a new profile (the guide comes first) that keeps best scores (drag,
-- column, line level) above anything the bench reaches, so the bench counts the sinking and the cascades and
-- not a new best's announcement at every merge.
CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);
INSERT OR REPLACE INTO prefs VALUES ('LocalData_Record_Score', 3, NULL, NULL, '5000000,5000000,0');
