-- The game's local store: one SQLite file, demo.db in the data folder. It keeps the player's profile, the battle
-- records, the settings and the story's progress. Every value reaches SQLite as a bound parameter. When the file
-- cannot be opened the store warns once and keeps everything in memory for this run.

local M = {}

local FILE = 'demo.db'
local db              -- the open database, or false once opening failed
local DEFAULT_NAME = 'Player'
local memory = { values = {}, battles = {} }

local function column(name, kind, pk, autoIncrement)
  return Column(name, kind, pk or false, false, false, autoIncrement or false)
end

local TABLES = {
  entries = { column('key', Sqlite3DataType.TEXT, true), column('kind', Sqlite3DataType.TEXT), column('value', Sqlite3DataType.TEXT) },
  battles = { column('id', Sqlite3DataType.INTEGER, true, true), column('outcome', Sqlite3DataType.TEXT),
    column('turns', Sqlite3DataType.INTEGER), column('at', Sqlite3DataType.INTEGER) },
}

local function open()
  if db ~= nil then return db end
  local candidate = SQLiteDatabase(FILE)
  local ok, opened = pcall(candidate.Open, candidate, '')
  if ok and opened then
    ok, opened = pcall(function()
      for name, columns in pairs(TABLES) do
        if not candidate:IsTableExist(name) then candidate:CreateTable(name, columns) end
      end
      return true
    end)
  end
  if ok and opened then
    db = candidate
  else
    log.warn('[store] %s could not be opened (%s): this run keeps its data in memory only', FILE, tostring(opened))
    pcall(candidate.Dispose, candidate)
    db = false
  end
  return db
end

-- Runs fn(db) on the open database; a failure is logged and answers nil, so a broken file never stops the game.
local function withDb(what, fn)
  local d = open()
  if not d then return nil, false end
  local ok, result = pcall(fn, d)
  if not ok then
    log.warn('[store] %s failed: %s', what, tostring(result))
    return nil, false
  end
  return result, true
end

-- Values keep their Lua type: the kind column says how the text reads back.
local function encodeValue(value)
  local kind = math.type(value) or type(value)
  if kind == 'integer' or kind == 'string' then return kind, tostring(value) end
  if kind == 'float' then return kind, string.format('%.17g', value) end
  if kind == 'boolean' then return kind, value and '1' or '0' end
  error('the store keeps strings, numbers and booleans, not a ' .. kind, 3)
end

local function decodeValue(kind, text)
  if kind == 'integer' then return math.tointeger(tonumber(text)) end
  if kind == 'float' then return tonumber(text) end
  if kind == 'boolean' then return text == '1' end
  return text
end

function M.get(key, default)
  local row, ok = withDb('reading ' .. key, function(d)
    return d:Select('SELECT kind, value FROM entries WHERE key = @key', { key = key })[1]
  end)
  local value
  if ok then
    if row then value = decodeValue(row[1], row[2]) end
  else
    value = memory.values[key]
  end
  if value == nil then return default end
  return value
end

function M.set(key, value)
  assert(type(key) == 'string', 'store.set needs a string key')
  local kind, text = encodeValue(value)
  memory.values[key] = value
  withDb('saving ' .. key, function(d)
    local row = Row()
    row.key, row.kind, row.value = key, kind, text
    d:InsertOrReplace('entries', row)
  end)
end

-- The profile lives among the entries, under "profile.*" keys.
function M.profile()
  local wins = M.get('profile.wins', 0)
  return { name = M.get('profile.name', DEFAULT_NAME), level = 1 + wins // 2, wins = wins, losses = M.get('profile.losses', 0) }
end

function M.setName(name)
  assert(type(name) == 'string' and name ~= '', 'store.setName needs a name')
  M.set('profile.name', name)
end

local OUTCOMES = { victory = 'profile.wins', defeat = 'profile.losses' }

function M.recordBattle(record)
  local counter = OUTCOMES[record and record.outcome]
  assert(counter, "store.recordBattle needs outcome = 'victory' or 'defeat'")
  local turns = math.tointeger(record.turns) or 0
  local entry = { outcome = record.outcome, turns = turns, at = os.time() }
  table.insert(memory.battles, 1, entry)
  withDb('saving a battle', function(d)
    local row = Row()
    row.outcome, row.turns, row.at = entry.outcome, entry.turns, entry.at
    d:Insert('battles', row)
  end)
  M.set(counter, M.get(counter, 0) + 1)
  log.info('[store] battle %s after %d turns', entry.outcome, turns)
end

function M.battles(limit)
  limit = math.tointeger(limit) or 5
  local rows, ok = withDb('reading battles', function(d)
    return d:Select('SELECT outcome, turns, at FROM battles ORDER BY id DESC LIMIT @limit', { limit = limit })
  end)
  local list = {}
  if ok then
    for i, row in ipairs(rows) do list[i] = { outcome = row[1], turns = row[2], at = row[3] } end
  else
    for i = 1, math.min(limit, #memory.battles) do list[i] = memory.battles[i] end
  end
  return list
end

-- The story's progress is a table of strings, numbers, booleans and tables of those; it is kept as one text in a
-- small typed format of our own, read back by a parser (never run as code).
local function encode(value, out)
  local kind = type(value)
  if kind == 'string' then
    out[#out + 1] = 's' .. #value .. ':' .. value
  elseif kind == 'number' then
    out[#out + 1] = (math.type(value) == 'integer' and 'i' or 'f') .. string.format(math.type(value) == 'integer' and '%d' or '%.17g', value) .. ';'
  elseif kind == 'boolean' then
    out[#out + 1] = value and 'T' or 'F'
  elseif kind == 'table' then
    local keys = {}
    for k in pairs(value) do
      if type(k) == 'string' or type(k) == 'number' then keys[#keys + 1] = k end
    end
    out[#out + 1] = 't' .. #keys .. ':'
    for _, k in ipairs(keys) do
      encode(k, out)
      encode(value[k], out)
    end
  else
    error('story progress cannot hold a ' .. kind)
  end
end

local function decode(text, at)
  local tag = text:sub(at, at)
  if tag == 'T' or tag == 'F' then return tag == 'T', at + 1 end
  local stop = text:find(tag == 's' and ':' or tag == 't' and ':' or ';', at + 1, true)
  if not stop then error('truncated progress') end
  local head = text:sub(at + 1, stop - 1)
  if tag == 'i' then return math.tointeger(tonumber(head)) or error('bad integer'), stop + 1 end
  if tag == 'f' then return tonumber(head) or error('bad number'), stop + 1 end
  local n = math.tointeger(tonumber(head)) or error('bad length')
  if tag == 's' then
    if stop + n > #text then error('truncated string') end
    return text:sub(stop + 1, stop + n), stop + n + 1
  end
  if tag ~= 't' then error('unknown tag ' .. tag) end
  local t, pos = {}, stop + 1
  for _ = 1, n do
    local k, v
    k, pos = decode(text, pos)
    v, pos = decode(text, pos)
    t[k] = v
  end
  return t, pos
end

local PROGRESS = 'story.progress'

function M.storyProgress()
  local text = M.get(PROGRESS)
  if text == nil then return nil end
  local ok, progress = pcall(decode, text, 1)
  if not ok or type(progress) ~= 'table' then
    log.warn('[store] the saved story progress does not read (%s): starting afresh', tostring(progress))
    return nil
  end
  return progress
end

function M.setStoryProgress(progress)
  if progress == nil then
    memory.values[PROGRESS] = nil
    withDb('clearing the story progress', function(d) d:Delete('entries', 'key', PROGRESS) end)
    return
  end
  assert(type(progress) == 'table', 'store.setStoryProgress needs a table')
  local out = {}
  encode(progress, out)
  M.set(PROGRESS, table.concat(out))
end

-- Tests and a restart of the Lua game close the file so that the next open sees it afresh.
function M.close()
  if db then pcall(db.Dispose, db) end
  db = nil
end

return M
