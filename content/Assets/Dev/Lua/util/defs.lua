-- Required first in every new Lua environment: what every other module relies on.

GAME_NAME = "Orvel demo"

local Debug = Engine.Debug

--- Log lines go to the host's log (and the remote console); the text is formatted with string.format.
log = {}
function log.info(text, ...) Debug.Log(string.format(text, ...)) end
function log.warn(text, ...) Debug.LogWarning(string.format(text, ...)) end
function log.error(text, ...) Debug.LogError(string.format(text, ...)) end

log.info("[defs] %s: sdk %s, mobile %s, guide %s", GAME_NAME,
  tostring(_SDK_ENABLED_), tostring(_MOBILE_PLATFORM_), tostring(_GUIDE_ENABLED_))
