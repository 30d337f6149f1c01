-- The battle scene's game driver: once the Battle scene is in (its stage is there), it puts the battle's screen
-- over it and runs the battle every frame. The battle itself is the module battle/battle, which the main menu's
-- Start uses too; Back quits, as there is no menu to go back to.

local battle = require 'battle/battle'

local driver = {}
local opened, running

function driver.start() end

function driver.update()
  if not opened then
    local stage = Engine.SceneObject.Find('BattleStage')
    if not stage then return end
    -- Once: a battle that cannot open says so in the log a single time.
    opened = true
    local hud = Engine.UI.Instantiate('Assets/Art/Scene/Battle/BattleHud')
    hud.node:Find('Back').sceneObject:GetComponent('Button'):AddClick(function() Engine.Application.Quit() end)
    running = battle.open(stage, hud)
  end
  if running then running.update() end
end

return driver
