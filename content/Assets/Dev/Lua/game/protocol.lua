-- The demo game server's messages: one byte of message type, then the fields big-endian (string.pack formats).
-- Both directions are here, so the client encodes what it sends and decodes what it gets, and a test can play the
-- other side. Every function returns nil and a reason instead of raising: a frame from the network never throws.

local M = {}

-- A payload is at most what one frame carries (65,535 bytes with the 4-byte length).
M.MAX_PAYLOAD = 65531
M.CHAT_MAX = 500

-- Field kinds: integers, length-prefixed UTF-8 strings, small enumerations and a list of records after a count.
local KINDS = {
  u1 = { fmt = '>I1', max = 0xFF },
  u2 = { fmt = '>I2', max = 0xFFFF },
  u4 = { fmt = '>I4', max = 0xFFFFFFFF },
  s1 = { fmt = '>s1', max = 0xFF, text = true },
  s2 = { fmt = '>s2', max = 0xFFFF, text = true },
}

local function enum(names) return { enum = names } end
local SIDE = enum { [0] = 'hero', [1] = 'enemy' }
local KIND = enum { [1] = 'damage', [2] = 'heal', [3] = 'miss' }
local OUTCOME = enum { [1] = 'victory', [2] = 'defeat' }
local FLAG = enum { [0] = false, [1] = true }

local UNIT = { { 'name', 's1' }, { 'side', SIDE }, { 'hp', 'u2' }, { 'maxHp', 'u2' } }
local EFFECT = { { 'target', 's1' }, { 'kind', KIND }, { 'amount', 'u2' }, { 'hp', 'u2' }, { 'died', FLAG } }

local CLIENT = {
  { type = 1, name = 'hello', { 'name', 's1' } },
  { type = 2, name = 'start' },
  { type = 3, name = 'action', { 'battle', 'u4' }, { 'actor', 's1' }, { 'skill', 's1' }, { 'target', 's1' } },
  { type = 4, name = 'resume', { 'battle', 'u4' } },
  { type = 5, name = 'leave', { 'battle', 'u4' } },
  { type = 6, name = 'chat', { 'text', 's2', min = 1, max = M.CHAT_MAX } },
}

local SERVER = {
  { type = 101, name = 'welcome', { 'name', 's1' }, { 'battle', 'u4' } },
  { type = 102, name = 'state', { 'battle', 'u4' }, { 'turn', 'u2' }, { 'units', list = UNIT } },
  { type = 103, name = 'result', { 'battle', 'u4' }, { 'actor', 's1' }, { 'skill', 's1' }, { 'effects', list = EFFECT } },
  { type = 104, name = 'ended', { 'battle', 'u4' }, { 'outcome', OUTCOME }, { 'turns', 'u2' } },
  { type = 105, name = 'chat', { 'from', 's1' }, { 'text', 's2' }, { 'time', 'u4' } },
  { type = 106, name = 'error', { 'code', 'u2' }, { 'text', 's2' } },
}

M.ERRORS = { badMessage = 1, notLoggedIn = 2, noSuchBattle = 3, notAllowed = 4 }

local function index(list)
  local byType, byName = {}, {}
  for _, message in ipairs(list) do
    byType[message.type] = message
    byName[message.name] = message
  end
  return { byType = byType, byName = byName }
end

local DIRECTIONS = { client = index(CLIENT), server = index(SERVER) }

-- Encoding ------------------------------------------------------------------------------------------------------

local encodeFields

local function encodeValue(field, value, out)
  local name, kind = field[1], field[2]
  if field.list then
    if type(value) ~= 'table' then return 'field ' .. name .. ' wants a list' end
    if #value > 0xFF then return 'field ' .. name .. ' has ' .. #value .. ' entries, at most 255' end
    out[#out + 1] = string.pack('>I1', #value)
    for i, record in ipairs(value) do
      if type(record) ~= 'table' then return name .. '[' .. i .. '] is not a record' end
      local problem = encodeFields(field.list, record, out)
      if problem then return name .. '[' .. i .. ']: ' .. problem end
    end
    return nil
  end
  if type(kind) == 'table' then
    for code, label in pairs(kind.enum) do
      if label == value then
        out[#out + 1] = string.pack('>I1', code)
        return nil
      end
    end
    return 'field ' .. name .. ' has no code for ' .. tostring(value)
  end
  local wire = KINDS[kind]
  if wire.text then
    if type(value) ~= 'string' then return 'field ' .. name .. ' wants a string' end
    local most = field.max or wire.max
    if #value < (field.min or 0) or #value > most then
      return string.format('field %s is %d bytes, wants %d to %d', name, #value, field.min or 0, most)
    end
    if not utf8.len(value) then return 'field ' .. name .. ' is not UTF-8' end
  elseif math.type(value) ~= 'integer' or value < 0 or value > wire.max then
    return string.format('field %s wants a whole number from 0 to %d, not %s', name, wire.max, tostring(value))
  end
  out[#out + 1] = string.pack(wire.fmt, value)
  return nil
end

encodeFields = function(fields, values, out)
  for _, field in ipairs(fields) do
    local problem = encodeValue(field, values[field[1]], out)
    if problem then return problem end
  end
  return nil
end

local function encode(direction, name, values)
  local message = DIRECTIONS[direction].byName[name]
  if not message then return nil, 'no ' .. direction .. ' message named ' .. tostring(name) end
  local out = { string.pack('>I1', message.type) }
  local problem = encodeFields(message, values or {}, out)
  if problem then return nil, name .. ': ' .. problem end
  local payload = table.concat(out)
  if #payload > M.MAX_PAYLOAD then return nil, name .. ': ' .. #payload .. ' bytes do not fit in a frame' end
  return payload
end

--- A message the client sends, as a payload: protocol.encodeClient('action', { battle = 7, actor = 'Hero1', ... }).
function M.encodeClient(name, values) return encode('client', name, values) end

--- A message the server sends, as a payload (what the server would send; tests and tools use it).
function M.encodeServer(name, values) return encode('server', name, values) end

-- Decoding ------------------------------------------------------------------------------------------------------

local decodeFields

local function decodeValue(field, payload, at)
  local name, kind = field[1], field[2]
  if field.list then
    if at > #payload then return nil, 'ends before the count of ' .. name end
    local count
    count, at = string.unpack('>I1', payload, at)
    local records = {}
    for i = 1, count do
      local record
      record, at = decodeFields(field.list, payload, at)
      if not record then return nil, name .. '[' .. i .. ']: ' .. at end
      records[i] = record
    end
    return records, at
  end
  if type(kind) == 'table' then
    if at > #payload then return nil, 'ends before ' .. name end
    local code
    code, at = string.unpack('>I1', payload, at)
    local label = kind.enum[code]
    if label == nil then return nil, 'field ' .. name .. ' has an unknown code ' .. code end
    return label, at
  end
  local ok, value, after = pcall(string.unpack, KINDS[kind].fmt, payload, at)
  if not ok then return nil, 'ends inside ' .. name end
  if KINDS[kind].text then
    if #value < (field.min or 0) or #value > (field.max or KINDS[kind].max) then
      return nil, string.format('field %s is %d bytes, wants %d to %d', name, #value, field.min or 0, field.max or KINDS[kind].max)
    end
    if not utf8.len(value) then return nil, 'field ' .. name .. ' is not UTF-8' end
  end
  return value, after
end

decodeFields = function(fields, payload, at)
  local values = {}
  for _, field in ipairs(fields) do
    local value
    value, at = decodeValue(field, payload, at)
    if value == nil then return nil, at end
    values[field[1]] = value
  end
  return values, at
end

local function decode(direction, payload)
  if type(payload) ~= 'string' then return nil, 'a payload is a byte string, not ' .. type(payload) end
  if #payload == 0 then return nil, 'empty payload' end
  if #payload > M.MAX_PAYLOAD then return nil, #payload .. ' bytes are more than a frame carries' end
  local typeCode = string.byte(payload, 1)
  local message = DIRECTIONS[direction].byType[typeCode]
  if not message then return nil, 'unknown ' .. direction .. ' message type ' .. typeCode end
  local values, at = decodeFields(message, payload, 2)
  if not values then return nil, message.name .. ': ' .. at end
  if at <= #payload then
    return nil, string.format('%s: %d bytes left over', message.name, #payload - at + 1)
  end
  return message.name, values
end

--- A payload from the server: the message's name ('welcome', 'state', ...) and its fields, or nil and why not.
function M.decodeServer(payload) return decode('server', payload) end

--- A payload from a client: the message's name ('hello', 'action', ...) and its fields, or nil and why not.
function M.decodeClient(payload) return decode('client', payload) end

return M
