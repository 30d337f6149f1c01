-- The entry table: the host calls its functions with Lua.Call(name, ...), without a self argument.
-- It also sets up the tables the host reaches by name.

-- The platform login, as the startup flow drives it: doLogin is called as a method with a callback that takes
-- true or false. The demo has no platform SDK, so every login succeeds at once.
sdkSystem = {}
function sdkSystem:doLogin(done)
  log.info("[sdk] login")
  done(true)
end

-- Story presentation hooks.
storySystem = {}
function storySystem.onStartStory(name) log.info("[story] start %s", tostring(name)) end
function storySystem.onStopStory(name) log.info("[story] stop %s", tostring(name)) end

local entry = {}

function entry.ping(text)
  log.info("[cs_entry] ping %s", tostring(text))
end

log.info("[cs_entry] ready")
return entry
