-- The main menu: the title, the five buttons (Battle, Story, Chat, Settings, Quit), the player's card (name and
-- level from the store) and the latest battle records over a backdrop that sways with the tilt. Every text comes
-- from lang/menu and is written again at once when the language changes.
local screens = require 'game/screens'
local store = require 'game/store'
local i18n = require 'game/i18n'
local step_aside = require 'util/step_aside'

local M = {}

local TEMPLATE = 'Assets/Art/UI/Menu/MainMenu'
local RECORDS = 5
-- The startup scene's screens step aside while the menu is up, so no tap reaches them behind it.
local STARTUP_SCREENS = { 'LoginCanvas', 'StartupCanvas' }
-- Button → the screen it opens.
local TARGETS = { Battle = 'battle', Story = 'story', Chat = 'chat', Settings = 'settings' }

local function find(root, path)
  local node = root.node:Find(path)
  if not node then error('the main menu has no ' .. path) end
  return node
end

local function setText(root, path, text)
  find(root, path).sceneObject:GetComponent('TextLabel').text = text
end

local function battleLine(record)
  return i18n.t(record.outcome == 'victory' and 'menu.victory' or 'menu.defeat', record.turns)
end

function M.open()
  local root = Engine.UI.Instantiate(TEMPLATE)
  local hidden = step_aside.hide(STARTUP_SCREENS)
  local click = find(root, 'Click').sceneObject
  -- An unfinished chapter is offered to continue at the scene the player reached.
  local progress = store.storyProgress()
  local resumeAt = progress and not progress.finished and type(progress.label) == 'string' and progress.label or nil

  local function retext()
    local profile = store.profile()
    setText(root, 'Title', i18n.t('menu.title'))
    setText(root, 'Subtitle', i18n.t('menu.subtitle'))
    setText(root, 'Battle/Text', i18n.t('menu.battle'))
    setText(root, 'Story/Text', i18n.t(resumeAt and 'menu.continue' or 'menu.story'))
    setText(root, 'Story/Hint', resumeAt and i18n.t('menu.continueHint', i18n.t('menu.place_' .. (resumeAt:gsub('^%*', '')))) or '')
    setText(root, 'Chat/Text', i18n.t('menu.chat'))
    setText(root, 'Settings/Text', i18n.t('menu.settings'))
    setText(root, 'Quit/Text', i18n.t('menu.quit'))
    setText(root, 'Panel/PlayerHeading', i18n.t('menu.player'))
    setText(root, 'Panel/PlayerName', profile.name)
    setText(root, 'Panel/PlayerLevel', i18n.t('menu.level', profile.level, profile.wins, profile.losses))
    setText(root, 'Panel/BattlesHeading', i18n.t('menu.battles'))
    local records = store.battles(RECORDS)
    for i = 1, RECORDS do
      local text = records[i] and battleLine(records[i]) or (i == 1 and i18n.t('menu.none') or '')
      setText(root, 'Panel/Battle' .. i, text)
    end
    log.info('[menu] texts in %s', i18n.language())
  end

  local function press(name, fn)
    find(root, name).sceneObject:GetComponent('Button'):AddClick(function()
      -- Switching the sound's object on plays the tick once; off again lets the next press play it anew.
      click:SetActive(false)
      click:SetActive(true)
      log.info('[menu] %s pressed', name)
      fn()
    end)
  end

  for button, target in pairs(TARGETS) do
    press(button, function()
      if not screens.show(target) then log.info('[menu] %s', i18n.t('menu.offline', target)) end
    end)
  end
  press('Quit', function() Engine.Application.Quit() end)

  retext()
  local off = i18n.onChange(retext)
  local profile = store.profile()
  log.info('[menu] shown: %s, level %d, %d battles listed', profile.name, profile.level, #store.battles(RECORDS))

  return {
    close = function()
      off()
      root:Destroy()
      step_aside.restore(hidden)
    end,
  }
end

return M
