-- The settings screen: message speed, master volume, language and the remote-console switch. Each change is
-- saved with store.set and applied at once; the driver calls applySaved() at start so that they hold after a
-- restart too.
local screens = require 'game/screens'
local store = require 'game/store'
local i18n = require 'game/i18n'

local M = {}

local TEMPLATE = 'Assets/Art/UI/Menu/Settings'
local LANGUAGES = { 'en', 'zh' }   -- the drop-down's options, in order
local HANDLE = 0.12                -- the sliders' handle size in the template

-- Every setting: its default, its range or values, and how it takes effect. The story screen reads messageSpeed
-- itself when it opens, so its apply has nothing to do here.
local SETTINGS = {
  messageSpeed = { default = 1, min = 0.25, max = 2, step = 0.25, apply = function() end },
  masterVolume = { default = 0.8, min = 0, max = 1, step = 0.1, apply = function(v) Engine.Audio.masterVolume = v end },
  language = { default = 'en', apply = function(v) i18n.setLanguage(v) end },
  remoteConsole = { default = false, apply = function(v) RemoteCtrl.enabled = v end },
}

-- A stored value of the wrong type or out of range (an older build, a hand-edited file) falls back to the default.
local function valid(key, value)
  local setting = SETTINGS[key]
  if key == 'language' then
    for _, lang in ipairs(LANGUAGES) do if lang == value then return value end end
    return setting.default
  end
  if setting.min then
    if type(value) ~= 'number' or value ~= value then return setting.default end
    return math.max(setting.min, math.min(setting.max, value))
  end
  if type(value) ~= 'boolean' then return setting.default end
  return value
end

function M.get(key) return valid(key, store.get(key, SETTINGS[key].default)) end

local function apply(key, value)
  local ok, err = pcall(SETTINGS[key].apply, value)
  if not ok then log.warn('[settings] %s could not be applied: %s', key, tostring(err)) end
end

--- Saves a setting and applies it at once; logs "[settings] <key> <value>".
function M.set(key, value)
  value = valid(key, value)
  store.set(key, value)
  apply(key, value)
  log.info('[settings] %s %s', key, tostring(value))
  return value
end

-- In a fixed order, so that the log line reads the same on every start.
local ORDER = { 'language', 'messageSpeed', 'masterVolume', 'remoteConsole' }

function M.applySaved()
  local applied = {}
  for _, key in ipairs(ORDER) do
    local value = M.get(key)
    apply(key, value)
    applied[#applied + 1] = key .. ' ' .. tostring(value)
  end
  log.info('[settings] applied: %s', table.concat(applied, ', '))
end

local function snap(setting, value)
  local steps = math.floor((value - setting.min) / setting.step + 0.5)
  return math.max(setting.min, math.min(setting.max, setting.min + steps * setting.step))
end

local function component(root, path, kind)
  local node = root.node:Find(path)
  if not node then error('the settings screen has no ' .. path) end
  return node, node.sceneObject:GetComponent(kind)
end

function M.open()
  local root = Engine.UI.Instantiate(TEMPLATE)
  local click = root.node:Find('Click').sceneObject
  local CE = ComponentExtension

  local function tick()
    click:SetActive(false)
    click:SetActive(true)
  end

  local function setText(path, text) select(2, component(root, path, 'TextLabel')).text = text end

  -- A slider with − and + steps beside it for a number setting; shown(value) gives the text beside it. The
  -- slider runs 0–1 over the setting's range and snaps to its steps.
  local bars = {}
  local function bar(row, key, shown)
    local setting = SETTINGS[key]
    local slider = root.node:Find(row .. '/Bar')
    local span = setting.max - setting.min
    local function show(value)
      local along = (value - setting.min) / span
      CE.SetSliderValue(slider, along)
      -- The fill reaches the handle's middle: the handle takes HANDLE of the bar and travels the rest.
      CE.SetFillAmount(root.node:Find(row .. '/Bar/Fill'), HANDLE / 2 + along * (1 - HANDLE))
      setText(row .. '/Value', shown(value))
    end
    local function change(value)
      value = snap(setting, value)
      if value ~= M.get(key) then
        tick()
        value = M.set(key, value)
      end
      show(value)
    end
    CE.AddSliderListener(slider, function(v) change(setting.min + v * span) end)
    select(2, component(root, row .. '/Minus', 'Button')):AddClick(function() change(M.get(key) - setting.step) end)
    select(2, component(root, row .. '/Plus', 'Button')):AddClick(function() change(M.get(key) + setting.step) end)
    bars[#bars + 1] = function() show(M.get(key)) end
  end
  bar('Panel/MessageSpeed', 'messageSpeed', function(v) return string.format('%.2f×', v) end)
  bar('Panel/MasterVolume', 'masterVolume', function(v) return string.format('%d%%', math.floor(v * 100 + 0.5)) end)

  local dropdown = root.node:Find('Panel/Language/Dropdown')
  local toggle = root.node:Find('Panel/RemoteConsole/Toggle')

  local function retext()
    setText('Panel/Title', i18n.t('settings.title'))
    setText('Panel/MessageSpeed/Label', i18n.t('settings.messageSpeed'))
    setText('Panel/MasterVolume/Label', i18n.t('settings.masterVolume'))
    setText('Panel/Language/Label', i18n.t('settings.language'))
    setText('Panel/RemoteConsole/Label', i18n.t('settings.remoteConsole'))
    setText('Panel/RemoteConsole/State', i18n.t(M.get('remoteConsole') and 'settings.on' or 'settings.off'))
    setText('Panel/Note', i18n.t('settings.note'))
    setText('Panel/Back/Text', i18n.t('settings.back'))
    for _, show in ipairs(bars) do show() end
    log.info('[settings] texts in %s', i18n.language())
  end

  for i, lang in ipairs(LANGUAGES) do
    if lang == M.get('language') then CE.SetDropdownValue(dropdown, i - 1) end
  end
  CE.AddDropdownListener(dropdown, function(index)
    tick()
    M.set('language', LANGUAGES[index + 1] or 'en')
  end)

  CE.SetToggleValue(toggle, M.get('remoteConsole'))
  CE.AddToggleListener(toggle, function(on)
    tick()
    M.set('remoteConsole', on)
    retext()
  end)

  select(2, component(root, 'Panel/Back', 'Button')):AddClick(function()
    tick()
    screens.show('menu')
  end)

  retext()
  local off = i18n.onChange(retext)
  log.info('[settings] shown')
  return {
    update = function()
      if Engine.Input.GetKeyDown('Escape') then screens.show('menu') end
    end,
    close = function()
      off()
      root:Destroy()
    end,
  }
end

return M
