-- The game driver: the host forwards its frames and the application's events to these functions, each called
-- without arguments. The host sets driver.gameObject (its own scene object) before start.
--
-- The game itself is a set of screens (screens/<name>.lua) shown one at a time by game/screens; the driver
-- registers them, applies the saved settings, opens the menu once the player has signed in and forwards frames.

local screens = require 'game/screens'
local store = require 'game/store'
local server = require 'game/server'

local driver = {}
local LOG_EVERY = 30
local updates, lateUpdates = 0, 0

-- Every screen of the game. A screen module not written yet is skipped with a log line; the others still run.
local SCREENS = { 'menu', 'battle', 'story', 'chat', 'settings' }

local function registerScreens()
  for _, name in ipairs(SCREENS) do
    local path = 'screens/' .. name
    local ok, module = pcall(require, path)
    if ok then
      screens.register(name, module)
    elseif tostring(module):find("module '" .. path .. "' not found", 1, true) then
      log.info('[screens] %s is not part of this game yet: skipped', name)
    else
      log.error('[screens] %s could not load: %s', name, tostring(module))
    end
  end
end

function driver.start()
  local settings = Game.Instance.settings
  local launches = Engine.PlayerPrefs.GetInt("demo.launches") + 1
  Engine.PlayerPrefs.SetInt("demo.launches", launches)
  log.info("[game_driver] start on '%s': version %s, launch %d", driver.gameObject.name, tostring(settings.gameVersion), launches)
  registerScreens()
  if screens.isRegistered('settings') then require('screens/settings').applySaved() end
end

-- The first screen after the startup flow: shown once the player has signed in on this environment's panel.
-- The host's logged-in flag outlives a restart of the Lua game; sdkSystem.playerName is set only by this one's.
local menuShown = false
local function signedIn()
  return SDKInterface.logined and sdkSystem.playerName
end

function driver.update()
  if not menuShown and signedIn() then
    menuShown = true
    local name = tostring(sdkSystem.playerName)
    store.setName(name)
    log.info("[game_driver] main menu")
    screens.show('menu')
    -- Without the game server (no address from the entrance) the menu, the story and the settings still work.
    local ok, problem = pcall(server.connect, name)
    if not ok then log.warn('[game_driver] the game server cannot be reached: %s', tostring(problem)) end
  end
  server.update()
  screens.update()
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

-- After the cameras have moved this frame: screen-placed UI (HP bars over units) follows them here.
function driver.afterCamera() screens.afterCamera() end

function driver.onApplicationPause() log.info("[game_driver] paused") end
function driver.onApplicationResume() log.info("[game_driver] resumed") end
function driver.onApplicationFocused() log.info("[game_driver] focused") end
function driver.onApplicationLoseFocus() log.info("[game_driver] lost focus") end
function driver.onApplicationQuit()
  log.info("[game_driver] quit after %d updates", updates)
  store.close()
end
function driver.onDestroy()
  log.info("[game_driver] destroyed")
  store.close()
end

return driver
