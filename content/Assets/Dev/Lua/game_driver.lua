-- The game driver: the host forwards its frames and the application's events to these functions, each called
-- without arguments. The host sets driver.gameObject (its own scene object) before start.

local battle = require 'battle/battle'
local step_aside = require 'util/step_aside'

local driver = {}
local LOG_EVERY = 30
local updates, lateUpdates = 0, 0

function driver.start()
  local settings = Game.Instance.settings
  local launches = Engine.PlayerPrefs.GetInt("demo.launches") + 1
  Engine.PlayerPrefs.SetInt("demo.launches", launches)
  log.info("[game_driver] start on '%s': version %s, launch %d", driver.gameObject.name, tostring(settings.gameVersion), launches)
end

-- The battle the menu's Start opens: the arena (with its own camera and lights) and the battle's screen over the
-- startup scene, whose camera and screens step aside until Back.
local shown
local STARTUP_OBJECTS = { "Main Camera", "LoginCanvas", "StartupCanvas" }

local menu
local function closeBattle()
  shown.running.close()
  shown.stage:Destroy()
  shown.hud:Destroy()
  step_aside.restore(shown.hidden)
  shown = nil
  menu:SetActive(true)
  log.info("[game_driver] back to the main menu")
end

local function openBattle()
  local hidden = step_aside.hide(STARTUP_OBJECTS)
  menu:SetActive(false)
  local stage = Engine.UI.Instantiate("Assets/Art/Scene/Battle/BattleStage")
  local hud = Engine.UI.Instantiate("Assets/Art/Scene/Battle/BattleHud")
  hud.node:Find("Back").sceneObject:GetComponent("Button"):AddClick(closeBattle)
  shown = { stage = stage, hud = hud, hidden = hidden, running = battle.open(stage, hud) }
  log.info("[game_driver] battle")
end

-- The demo story chapter the menu's Story button opens; the menu comes back when the story has stopped.
local chapter = require 'story/chapter'
local story
local function openStory()
  menu:SetActive(false)
  story = chapter.open("*Chapter1", function()
    story = nil
    menu:SetActive(true)
    log.info("[game_driver] back to the main menu")
  end)
end

-- The first screen after the startup flow: shown once the player has signed in.
local function showMainMenu()
  menu = Engine.UI.Instantiate("Assets/Art/UI/MainMenu")
  menu.node:Find("Welcome").sceneObject:GetComponent("TextLabel").text =
    string.format("Welcome, %s  欢迎", tostring(sdkSystem.playerName))
  menu.node:Find("Start").sceneObject:GetComponent("Button"):AddClick(openBattle)
  menu.node:Find("Quit").sceneObject:GetComponent("Button"):AddClick(function() Engine.Application.Quit() end)
  menu.node:Find("Story").sceneObject:GetComponent("Button"):AddClick(openStory)
  log.info("[game_driver] main menu")
end

function driver.update()
  if story then story.update() end
  -- The host's logged-in flag outlives a restart of the Lua game; this environment's own login is what counts:
  -- sdkSystem.playerName is set only when the player has signed in on this environment's panel.
  if not menu and SDKInterface.logined and sdkSystem.playerName then
    showMainMenu()
  end
  if shown then shown.running.update() end
  updates = updates + 1
  if updates % LOG_EVERY == 1 then
    log.info("[game_driver] update %d at %.2f s", updates, Engine.Time.time)
  end
end

function driver.lateUpdate()
  lateUpdates = lateUpdates + 1
  if lateUpdates % LOG_EVERY == 1 then
    log.info("[game_driver] lateUpdate %d", lateUpdates)
  end
end

function driver.onApplicationPause() log.info("[game_driver] paused") end
function driver.onApplicationResume() log.info("[game_driver] resumed") end
function driver.onApplicationFocused() log.info("[game_driver] focused") end
function driver.onApplicationLoseFocus() log.info("[game_driver] lost focus") end
function driver.onApplicationQuit() log.info("[game_driver] quit after %d updates", updates) end
function driver.onDestroy() log.info("[game_driver] destroyed") end

return driver
