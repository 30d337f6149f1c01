-- The battle preview's game driver: once the FxDemo scene is in (its spots are there), it starts the show and
-- runs it every frame. The show itself is the module fxdemo/show, which the main menu's Start uses too.

local show = require 'fxdemo/show'

local driver = {}
local running

function driver.start() end

function driver.update()
  if not running then
    if not Engine.SceneObject.Find('Spots') then return end
    running = show.start(nil)
  end
  running.update()
end

return driver
