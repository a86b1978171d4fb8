-- The demo keeps a history of its sound settings in an SQLite database in the data folder: every start
-- adds a row with the music and sound switches and volumes, the newest twenty are kept, and the start
-- prints how the settings changed since the one before.
local sqlite3 = require("lsqlite3")

local SettingsHistory = { file = "settings_history.db", kept = 20 }

local Schema = [[
CREATE TABLE IF NOT EXISTS history(
  id INTEGER PRIMARY KEY,
  started_at INTEGER NOT NULL,
  music_on INTEGER NOT NULL,
  sound_on INTEGER NOT NULL,
  music_volume REAL NOT NULL,
  sound_volume REAL NOT NULL)
]]

local function Current()
    return {
        started_at = os.time(),
        music_on = AudioManager.MusicOn and 1 or 0,
        sound_on = AudioManager.SoundOn and 1 or 0,
        music_volume = AudioManager.MusicVolume,
        sound_volume = AudioManager.SoundVolume,
    }
end

local function Describe(row)
    return string.format("music %s %.2f, sound %s %.2f", row.music_on == 1 and "on" or "off", row.music_volume,
        row.sound_on == 1 and "on" or "off", row.sound_volume)
end

-- Adds this start's row; returns the previous row (or nil) and the number of rows kept.
function SettingsHistory.Record()
    local db, code, message = sqlite3.open(SettingsHistory.file)
    if db == nil then
        print(string.format("demo settings history: the database cannot be opened (%d: %s)", code, message))
        return nil
    end
    local previous
    local ok, err = pcall(function()
        assert(db:exec(Schema) == sqlite3.OK, db:errmsg())
        for row in db:nrows("SELECT * FROM history ORDER BY id DESC LIMIT 1") do
            previous = row
        end
        local insert = assert(db:prepare([[INSERT INTO history(started_at, music_on, sound_on, music_volume, sound_volume)
            VALUES (:started_at, :music_on, :sound_on, :music_volume, :sound_volume)]]), db:errmsg())
        insert:bind_names(Current())
        assert(insert:step() == sqlite3.DONE, db:errmsg())
        insert:finalize()
        local keep = db:prepare("DELETE FROM history WHERE id <= ?")
        keep:bind_values(db:last_insert_rowid() - SettingsHistory.kept)
        keep:step()
        keep:finalize()
    end)
    local count = 0
    if ok then
        for n in db:urows("SELECT count(*) FROM history") do
            count = n
        end
    end
    db:close()
    if not ok then
        print("demo settings history: not recorded: " .. tostring(err))
        return nil
    end
    local now = Current()
    if previous == nil then
        print(string.format("demo settings history: first start recorded (%s)", Describe(now)))
    else
        print(string.format("demo settings history: %d starts kept; last time %s, now %s", count, Describe(previous), Describe(now)))
    end
    return previous, count
end

return SettingsHistory
