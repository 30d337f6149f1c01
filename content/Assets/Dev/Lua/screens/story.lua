-- The story screen: the demo chapter over the startup scene, at the message speed of the settings. The player's
-- progress (the scene reached, the scenes visited and the choices taken) is stored at every scene, so the menu
-- can offer to continue there; Escape leaves for the menu and keeps the place. Once the chapter has ended its
-- progress is marked finished and the next visit starts from the beginning.
local screens = require 'game/screens'
local store = require 'game/store'
local chapter = require 'story/chapter'

local M = {}

local START = '*Chapter1'

-- Where a visit starts: the saved scene of an unfinished chapter, else its beginning. The engine names scenes
-- without the star that a jump takes.
local function resumePoint(progress)
  if progress and not progress.finished and type(progress.label) == 'string' and progress.label ~= '' then
    return '*' .. progress.label:gsub('^%*', ''), progress
  end
  return START, { labels = {}, choices = {} }
end

function M.open()
  local label, progress = resumePoint(store.storyProgress())
  progress.label, progress.finished = label:sub(2), false
  progress.labels, progress.choices = progress.labels or {}, progress.choices or {}
  local leaving, choosing, lastLabel = false, false, nil

  local running
  running = chapter.open(label, function()
    progress.finished = not leaving
    store.setStoryProgress(progress)
    log.info('[story] progress %s', progress.finished and 'finished' or ('kept at ' .. tostring(progress.label)))
    running = nil
    screens.show('menu')
  end)
  local controller = running.controller
  -- The speed setting is a factor of the stage's own characters per second.
  local factor = require('screens/settings').get('messageSpeed')
  controller:ChangeMessageSpeed(controller.AdvEngine.MessageSpeed * factor)
  log.info('[story] message speed x%.2f', factor)
  if label ~= START then log.info('[story] continuing at %s', label) end

  -- Follows the engine: a new scene is saved as the place to continue from; a scene reached right after a
  -- choice is the choice taken.
  local function follow()
    local engine = controller.AdvEngine
    if engine.SelectionCount > 0 then choosing = true end
    local now = engine.CurrentLabel
    if now and now ~= lastLabel then
      lastLabel = now
      progress.label = now
      if progress.labels[#progress.labels] ~= now then progress.labels[#progress.labels + 1] = now end
      if choosing then
        progress.choices[#progress.choices + 1] = now
        choosing = false
      end
      store.setStoryProgress(progress)
    end
  end

  return {
    update = function()
      if not running then return end
      follow()
      if not leaving and Engine.Input.GetKeyDown('Escape') then
        leaving = true
        log.info('[story] leaving for the menu')
        controller:StopStory(false)
      end
      if running then running.update() end
    end,
  }
end

return M
