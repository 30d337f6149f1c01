-- What the chapter's script does for its pictures beyond the scenario sheet, and the log lines that let a run (and
-- --screenshot-when) catch them:
--
--   * the memory flash: when the character "Memory" comes on stage, the stage's MemoryScene (a camera that sees a
--     warm, darkened copy of the village scene) is switched on for one capture, and the still it takes replaces
--     the Memory character's picture ("[story] memory captured");
--   * "[story] Kai cross-fades (n)" as Kai's new expression starts to fade in over the old one, the n-th time;
--   * "[story] seal holds" once the seal's timeline has paused at its "hold" signal, "[story] seal gone" when it
--     has played out and left.
--
--   local watch = graphics.watcher(stage)   -- stage: the story stage's root
--   watch()                                 -- every frame
local graphics = {}

-- The renderer a graphic object's picture is drawn by sits on its first child.
local function renderer(stage, name, kind)
  local object = L2U.FindRecursive(stage, name)
  if object == nil or object.node.childCount == 0 then return nil end
  return object.node:GetChild(0).sceneObject:GetComponent(kind)
end

local function memoryFlash(stage)
  local scene = L2U.FindRecursive(stage, "MemoryScene")
  local camera = scene and L2U.FindRecursive(scene, "MemoryCamera")
  local capturing
  return function()
    if scene == nil then return end
    local memory = renderer(stage, "Memory", "AdvGraphicObjectRawImageCharacter")
    if capturing == nil then
      if memory ~= nil then
        -- The capture camera starts with the frame its object is live: the scene goes on first.
        scene:SetActive(true)
        memory:CaptureCamera(camera:GetComponent("Camera"))
        capturing = memory
        log.info("[story] memory flash")
      end
    elseif capturing ~= false then
      -- The picture is hidden from the capture until the still arrives in it.
      if capturing.isDestroyed or capturing.sceneObject:GetComponent("RawImage").enabled then
        scene:SetActive(false)
        capturing = false
        log.info("[story] memory captured")
      end
    elseif memory == nil then
      capturing = nil
    end
  end
end

local function crossFades(stage, name)
  local was, count = false, 0
  return function()
    local character = renderer(stage, name, "AdvGraphicObjectRawImageCharacter")
    local now = character ~= nil and character.IsCrossFading
    if now and not was then
      count = count + 1
      log.info("[story] %s cross-fades (%d)", name, count)
    end
    was = now
  end
end

local function seal(stage)
  local held, shown = false, false
  return function()
    -- The seal's template root (below its graphic object "MagicCircle") carries its timeline.
    local object = L2U.FindRecursive(stage, "CastleSeal")
    local player = object and object:GetComponent("TimelinePlayer")
    if player ~= nil then
      shown = true
      local paused = player.state == "Paused"
      if paused and not held then log.info("[story] seal holds") end
      held = paused
    elseif shown then
      shown, held = false, false
      log.info("[story] seal gone")
    end
  end
end

function graphics.watcher(stage)
  local steps = { memoryFlash(stage), crossFades(stage, "Kai"), seal(stage) }
  return function()
    for i = 1, #steps do steps[i]() end
  end
end

return graphics
