-- The entry table: the host calls its functions with Lua.Call(name, ...), without a self argument.
-- It also sets up the tables the host reaches by name.

-- The platform login, as the startup flow drives it: doLogin is called as a method with a callback that takes
-- true or false. The demo has no platform SDK: a small panel asks for a name and its button logs in.
sdkSystem = { playerName = nil }
function sdkSystem:doLogin(done)
  log.info("[sdk] login")
  local panel = Engine.UI.Instantiate("Assets/Art/UI/LoginPanel")
  local field = panel.node:Find("Panel/Name").sceneObject:GetComponent("InputField")
  local button = panel.node:Find("Panel/Enter").sceneObject:GetComponent("Button")
  button:AddClick(function()
    local name = field.text
    sdkSystem.playerName = (name ~= "" and name) or "Player"
    log.info("[sdk] logged in as %s", sdkSystem.playerName)
    panel:Destroy()
    done(true)
  end)
end

-- Story presentation: the story controller calls storySystem:onStartStory() and storySystem:onStopStory(isSkip).
storySystem = require 'story/system'

local entry = {}

function entry.ping(text)
  log.info("[cs_entry] ping %s", tostring(text))
end

log.info("[cs_entry] ready")
return entry
