-- storySystem, the table the story controller notifies: it calls storySystem:onStartStory() when it starts a
-- scenario (before the engine jumps) and storySystem:onStopStory(isSkip) when the story is stopped (after the engine
-- has been cleared). Whoever opens a story says what its end does by setting storySystem.onFinished.
local storySystem = {}

function storySystem:onStartStory()
  log.info("[story] started")
end

function storySystem:onStopStory(isSkip)
  log.info("[story] stopped%s", isSkip and " (skipped)" or "")
  local finished = self.onFinished
  self.onFinished = nil
  if finished then finished(isSkip) end
end

return storySystem
