-- A saved drag puzzle whose columns hold ready groups of high numbers (row 0 first): the 1 placed on Cell14
-- completes the 18s, and the merges that follow go on by themselves, two to a column, whatever the refills.
CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);
INSERT OR REPLACE INTO prefs VALUES ('LocalData_guide_game01', 1, 1, NULL, NULL);
INSERT OR REPLACE INTO prefs VALUES ('LocalData_guide_game0102', 1, 1, NULL, NULL);
INSERT OR REPLACE INTO prefs VALUES ('LocalData_GameId', 1, 1, NULL, NULL);
INSERT OR REPLACE INTO prefs VALUES ('LocalData_Lv', 1, 120, NULL, NULL);
INSERT OR REPLACE INTO prefs VALUES ('LocalData_OldGame', 3, NULL, NULL, '6,9,12,15,18,6,9,12,15,18,6,9,12,15,17,7,10,13,16,19,7,10,13,16,19');
INSERT OR REPLACE INTO prefs VALUES ('LocalData_OldLife', 3, NULL, NULL, '1,0,0,0,0');
INSERT OR REPLACE INTO prefs VALUES ('LocalData_OldScore', 3, NULL, NULL, '0,0,0');
-- A returning player's best scores (drag, column, line level) above anything this cascade reaches, so the
-- bench counts the cascade and not a new best's announcement at every merge.
INSERT OR REPLACE INTO prefs VALUES ('LocalData_Record_Score', 3, NULL, NULL, '5000000,5000000,0');
