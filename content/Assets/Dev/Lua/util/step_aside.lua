-- Objects of the startup scene that step aside while a screen of the game is open over it, so no tap reaches them.
local step_aside = {}

-- Switches off the named objects that are on; returns what it switched off, for `restore`.
function step_aside.hide(names)
  local hidden = {}
  for _, name in ipairs(names) do
    local object = Engine.SceneObject.Find(name)
    if object and object.activeSelf then
      object:SetActive(false)
      hidden[#hidden + 1] = object
    end
  end
  return hidden
end

-- Switches back on what `hide` switched off.
function step_aside.restore(hidden)
  for _, object in ipairs(hidden) do object:SetActive(true) end
end

return step_aside
