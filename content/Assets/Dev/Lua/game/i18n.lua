-- English and Chinese texts. A key 'area.name' is looked up in lang/<area>.lua, which returns
-- { en = { name = '...' }, zh = { name = '...' } }. A text missing in Chinese falls back to English; a key
-- missing in both gives the key itself and one warning.

local M = {}

local LANGUAGES = { en = true, zh = true }
local FALLBACK = 'en'

local current = FALLBACK
local areas = {}       -- area → its table, or false when lang/<area> does not load
local warned = {}
local listeners = {}

local function area(name)
  local texts = areas[name]
  if texts == nil then
    local ok, loaded = pcall(require, 'lang/' .. name)
    texts = ok and type(loaded) == 'table' and loaded or false
    if not texts then log.warn('[i18n] no texts for %s: %s', name, ok and 'lang/' .. name .. ' is not a table' or tostring(loaded)) end
    areas[name] = texts
  end
  return texts
end

local function lookup(key)
  local areaName, name = key:match('^([^.]+)%.(.+)$')
  local texts = areaName and area(areaName)
  if not texts then return nil end
  local own = texts[current]
  local fallback = texts[FALLBACK]
  return own and own[name] or fallback and fallback[name]
end

function M.t(key, ...)
  local text = lookup(key)
  if text == nil then
    if not warned[key] then
      warned[key] = true
      log.warn('[i18n] no text for %s', key)
    end
    return key
  end
  if select('#', ...) > 0 then return string.format(text, ...) end
  return text
end

function M.language() return current end

function M.setLanguage(lang)
  if not LANGUAGES[lang] then
    log.warn('[i18n] unknown language %s: keeping %s', tostring(lang), current)
    return false
  end
  current = lang
  log.info('[i18n] language %s', lang)
  -- A listener may unsubscribe (or subscribe another) while being called: walk a copy.
  local now = {}
  for i, entry in ipairs(listeners) do now[i] = entry end
  for _, entry in ipairs(now) do
    local ok, err = pcall(entry.fn, lang)
    if not ok then log.error('[i18n] a language listener failed: %s', tostring(err)) end
  end
  return true
end

function M.onChange(fn)
  assert(type(fn) == 'function', 'i18n.onChange needs a function')
  -- Each subscription is its own entry, so off() removes this one only, however often it is called.
  local entry = { fn = fn }
  listeners[#listeners + 1] = entry
  return function()
    for i, listener in ipairs(listeners) do
      if listener == entry then
        table.remove(listeners, i)
        return
      end
    end
  end
end

return M
