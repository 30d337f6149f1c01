-- The story screen: the story stage (the story engine with its layers, message window and controller) over the
-- current scene, a chapter started through the stage's AdvEngineController, and the stage removed again once the
-- controller has stopped the story and storySystem:onStopStory has run.
--
--   local running = chapter.open("*Chapter1", function(isSkip) ... end)   -- the function runs when it is closed
--   running.update()                                                     -- every frame while it is open
--   running.controller                                                   -- the stage's AdvEngineController
local step_aside = require 'util/step_aside'

local chapter = {}
local graphics = require 'story/graphics'

local STAGE = "Assets/Art/Scene/Story/StoryStage"
-- The startup scene's screens step aside while the story plays, so no tap reaches them.
local STARTUP_SCREENS = { "LoginCanvas", "StartupCanvas" }


-- One log line per stage of the story, so a run (and --screenshot-when) can follow it: the scene (label) that
-- plays, each page once it is shown whole, the choices, the backlog, and the auto and skip modes.
local function follower(controller)
  local seen = { choices = 0, auto = false, skip = false, backlog = false, notes = false, shown = false }
  local function changed(key, value)
    local was = seen[key]
    seen[key] = value
    return was ~= value
  end
  return function()
    local engine, window = controller.AdvEngine, controller.MessageWindow
    local state = {
      label = engine.CurrentLabel,
      choices = engine.SelectionCount,
      auto = engine.IsAutoMode,
      skip = engine.IsSkipMode,
      backlog = window ~= nil and window.UiStatus == AdvUiStatus.Backlog,
      notes = window ~= nil and window.UiStatus == AdvUiStatus.Comment,
      -- A text waiting with its page shown whole, told apart by the page and how long it is so far.
      shown = window ~= nil and window.IsWaitingInput and window.IsPageShown
        and (window.BacklogCount .. ":" .. #(window:GetBacklogText(window.BacklogCount) or "")) or false,
    }
    if state.label and changed("label", state.label) then log.info("[story] scene %s", state.label) end
    if changed("choices", state.choices) and state.choices > 0 then log.info("[story] choosing between %d", state.choices) end
    if changed("auto", state.auto) then log.info("[story] auto %s", state.auto and "on" or "off") end
    if changed("skip", state.skip) then log.info("[story] skip %s", state.skip and "on" or "off") end
    if changed("backlog", state.backlog) then log.info("[story] backlog %s", state.backlog and "open" or "closed") end
    if changed("notes", state.notes) then log.info("[story] notes %s", state.notes and "open" or "closed") end
    local page = window and window.BacklogCount
    if changed("shown", state.shown) and state.shown then
      local speaker = window:GetBacklogSpeaker(page)
      local continued = seen.page == page
      seen.page = page
      log.info("[story] page %d %s (%s)", page, continued and "goes on" or "shown",
        (speaker and speaker ~= "") and speaker or "narration")
    end
  end
end

function chapter.open(label, onClosed)
  local hidden = step_aside.hide(STARTUP_SCREENS)
  local stage = Engine.UI.Instantiate(STAGE)
  local controller = stage:GetComponent("AdvEngineController")
  local running = { closed = false, controller = controller }
  local closing = false

  -- The controller calls onStopStory from inside its own routine: the stage goes on the next frame, not under it.
  storySystem.onFinished = function(isSkip)
    closing = true
    running.skipped = isSkip
  end

  local function started()
    log.info("[story] chapter %s begins", label)
  end
  local function finished()
    local skipping = controller.AdvEngine.IsSkipMode
    log.info("[story] chapter %s ends", label)
    controller:StopStory(skipping)
  end
  local function failed()
    log.error("[story] chapter %s could not start", label)
    storySystem.onFinished = nil
    closing = true
  end
  local follow = follower(controller)
  local watch = graphics.watcher(stage)
  controller:JumpScenario(label, started, finished, failed)

  function running.update()
    if running.closed then return end
    if not closing then
      follow()
      watch()
    end
    if closing then
      running.closed = true
      stage:Destroy()
      step_aside.restore(hidden)
      log.info("[story] closed")
      onClosed(running.skipped or false)
    end
  end

  return running
end

return chapter
