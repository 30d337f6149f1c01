-- The battle preview's game driver: once the FxDemo scene is in (its stage is there), it starts the show and
-- runs it every frame. The show itself is the module fxdemo/show, which the main menu's Start uses too.

local show = require 'fxdemo/show'

local driver = {}
local running

function driver.start() end

function driver.update()
  if not running then
    local stage = Engine.SceneObject.Find('FxDemoStage')
    if not stage then return end
    running = show.start(stage)
  end
  running.update()
end

return driver
