-- The story screen: the demo chapter over the startup scene; the menu comes back when the story has stopped.
local screens = require 'game/screens'
local chapter = require 'story/chapter'

local M = {}

function M.open()
  local running
  running = chapter.open('*Chapter1', function()
    running = nil
    screens.show('menu')
  end)
  return { update = function() if running then running.update() end end }
end

return M
