-- The chat's emoji pictures: fetched from the content network into the data folder's `emoji` folder the first
-- time a message or the quick-insert row needs one, and read from there from then on (also in later runs).
--
--   emoji.known(code)             -- a code the chat shows as a picture
--   emoji.ready(code)             -- its picture is on disk
--   emoji.fetch(codes, fn)        -- fn() once every code is ready or has failed (at once when nothing is missing)
--   emoji.picture(code)           -- the picture's bytes once ready (for sprites), or nil

local M = {}

M.FOLDER = 'emoji'
M.codes = { 'smile', 'laugh', 'wink', 'heart', 'star', 'sword', 'potion', 'thumbsup' }

local known = {}
for _, code in ipairs(M.codes) do known[code] = true end

local pictures = {}   -- code → bytes, once on disk
local waiting = {}    -- code → functions to call when its fetch ends, while one runs
local warnedNoAddress = false

function M.known(code) return known[code] == true end
function M.ready(code) return pictures[code] ~= nil end
function M.picture(code) return pictures[code] end

local function address(code)
  local base = LoginData.CDNURL
  if type(base) ~= 'string' or base == '' then return nil end
  return (base:gsub('/+$', '')) .. '/emoji/' .. code .. '.png'
end

local function finish(code)
  local calls = waiting[code]
  waiting[code] = nil
  for _, fn in ipairs(calls) do fn() end
end

-- Starts the one fetch of a code; a failed one is tried again by the next message that needs the code.
local function start(code)
  local url = address(code)
  if not url then
    if not warnedNoAddress then
      warnedNoAddress = true
      log.warn('[chat] no content address: emoji are shown as their codes')
    end
    return
  end
  waiting[code] = {}
  HttpDownloader(url, function(request)
    if request.Success then
      pictures[code] = request.Data
      log.info('[chat] emoji %s ready', code)
    else
      log.warn('[chat] emoji %s not fetched: %s', code, tostring(request.Error))
    end
    finish(code)
  end):DownloadOrLoadFromLocal(M.FOLDER)
end

function M.fetch(codes, fn)
  local pending = 0
  local function one()
    pending = pending - 1
    if pending == 0 then fn() end
  end
  for _, code in ipairs(codes) do
    if known[code] and not pictures[code] then
      if not waiting[code] then start(code) end
      -- A fetch that ended at once (no address, nothing to name the file by) is not waited for.
      if waiting[code] then
        pending = pending + 1
        table.insert(waiting[code], one)
      end
    end
  end
  if pending == 0 then fn() end
end

return M
