-- The story screen: the story stage (the story engine with its layers, message window and controller) over the
-- current scene, a chapter started through the stage's AdvEngineController, and the stage removed again once the
-- controller has stopped the story and storySystem:onStopStory has run.
--
--   local running = chapter.open("*Chapter1", function(isSkip) ... end)   -- the function runs when it is closed
--   running.update()                                                     -- every frame while it is open
local chapter = {}

local STAGE = "Assets/Art/Scene/Story/StoryStage"
-- The startup scene's screens step aside while the story plays, so no tap reaches them.
local STARTUP_SCREENS = { "LoginCanvas", "StartupCanvas" }

local function hideStartupScreens()
  local hidden = {}
  for _, name in ipairs(STARTUP_SCREENS) do
    local object = Engine.SceneObject.Find(name)
    if object and object.activeSelf then
      object:SetActive(false)
      hidden[#hidden + 1] = object
    end
  end
  return hidden
end

function chapter.open(label, onClosed)
  local hidden = hideStartupScreens()
  local stage = Engine.UI.Instantiate(STAGE)
  local controller = stage:GetComponent("AdvEngineController")
  local running = { closed = false }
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
    closing = true
  end
  controller:JumpScenario(label, started, finished, failed)

  function running.update()
    if running.closed then return end
    if closing then
      running.closed = true
      stage:Destroy()
      for _, object in ipairs(hidden) do object:SetActive(true) end
      log.info("[story] closed")
      onClosed(running.skipped or false)
    end
  end

  return running
end

return chapter
