-- The main menu.
local screens = require 'game/screens'

local M = {}

local TEMPLATE = 'Assets/Art/UI/MainMenu'

local function button(root, name, fn)
  root.node:Find(name).sceneObject:GetComponent('Button'):AddClick(fn)
end

function M.open()
  local root = Engine.UI.Instantiate(TEMPLATE)
  button(root, 'Start', function() screens.show('battle') end)
  button(root, 'Story', function() screens.show('story') end)
  button(root, 'Quit', function() Engine.Application.Quit() end)
  log.info('[menu] shown')
  return { close = function() root:Destroy() end }
end

return M
