-- The battle scene's game driver: the battle screen on its own, as player "Ada", against the game server at
-- LoginData's host and port (set them before the first update to point it elsewhere). The screen makes the stage;
-- leaving the battle (Back, Leave, or Continue after the end) quits, as there is no menu to go back to.

local screens = require 'game/screens'
local server = require 'game/server'

local driver = {}
local PLAYER = 'Ada'
local opened

function driver.start()
  screens.register('battle', require 'screens/battle')
  screens.register('menu', { open = function() Engine.Application.Quit() return {} end })
end

function driver.update()
  if not opened then
    opened = true
    server.connect(PLAYER)
    screens.show('battle')
  end
  server.update()
  screens.update()
end

function driver.afterCamera() screens.afterCamera() end

return driver
