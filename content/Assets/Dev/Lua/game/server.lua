-- The game's one connection to the demo game server, shared by the battle and the chat. It connects to the host
-- and port the entrance service named, says hello, and after a loss connects again every RETRY_SECONDS until it
-- is welcomed back. Screens listen with server.on(event, fn); the driver calls server.update() every frame.

local protocol = require 'game/protocol'

local M = {}

M.RETRY_SECONDS = 2

local EVENTS = { welcome = true, state = true, result = true, ended = true, chat = true, error = true, online = true, lost = true }

local listeners = {}
for event in pairs(EVENTS) do listeners[event] = {} end

local link = {
  name = nil,        -- the player name sent in hello; nil until connect
  connected = false, -- the socket is up
  welcomed = false,  -- the server answered hello
  lossReported = true, -- 'lost' already fired for the present loss (nothing to report before the first welcome)
  retryAt = nil,     -- when to connect again, on the unscaled clock
  hooked = false,
}

local function now() return Engine.Time.realtimeSinceStartup end

local function emit(event, message)
  -- A copy: a listener may subscribe or unsubscribe while the event runs.
  local current = {}
  for i, fn in ipairs(listeners[event]) do current[i] = fn end
  for _, fn in ipairs(current) do
    local ok, problem = pcall(fn, message)
    if not ok then log.warn('[server] %s listener failed: %s', event, tostring(problem)) end
  end
end

local lose

local function attempt()
  link.retryAt = nil
  link.connected, link.welcomed = false, false
  local host, port = LoginData.host, LoginData.port
  -- Before the entrance has answered there is no address: that is a loss like any other, tried again later.
  if type(host) ~= 'string' or host == '' or math.type(port) ~= 'integer' then
    lose(string.format('no game server address yet (%s:%s)', tostring(host), tostring(port)))
    return
  end
  NetworkSystem.Instance():ConnectServer(host, port)
end

lose = function(why)
  local wasOnline = link.welcomed
  link.connected, link.welcomed = false, false
  if link.name then link.retryAt = now() + M.RETRY_SECONDS end
  if wasOnline or not link.lossReported then
    link.lossReported = true
    log.info('[server] offline (%s); connecting again every %d s', why, M.RETRY_SECONDS)
    emit('lost')
  end
end

local function send(name, values)
  if not link.welcomed then return false end
  local payload, problem = protocol.encodeClient(name, values)
  if not payload then
    log.warn('[server] %s not sent: %s', name, problem)
    return false
  end
  NetworkSystem.Instance():SendData(payload)
  return true
end

local function onEstablished()
  link.connected = true
  local payload, problem = protocol.encodeClient('hello', { name = link.name })
  if not payload then
    log.warn('[server] cannot say hello: %s', problem)
    return
  end
  NetworkSystem.Instance():SendData(payload)
end

local function onData(data)
  local name, message = protocol.decodeServer(data)
  if not name then
    log.warn('[server] dropped a frame: %s', message)
    return
  end
  if name == 'welcome' then
    link.welcomed, link.lossReported = true, false
    log.info('[server] online as %s', message.name)
    emit('welcome', message)
    emit('online')
    return
  end
  emit(name, message)
end

local function hook()
  if link.hooked then return end
  link.hooked = true
  local net = NetworkSystem.Instance()
  net.onConnectionEstablishedEvent:Add(onEstablished)
  net.onConnectionFailedEvent:Add(function(failure) lose('cannot connect: ' .. tostring(failure.errorCode)) end)
  net.onConnectionLostEvent:Add(function() lose('connection lost') end)
  net.onDataReceived:Add(onData)
end

--- Connects as `name` to LoginData's host and port and says hello; from now on a loss is followed by new attempts.
function M.connect(name)
  hook()
  link.name = tostring(name)
  -- A first attempt that fails is a loss worth telling the screens about.
  link.lossReported = false
  log.info('[server] connecting to %s:%s as %s', tostring(LoginData.host), tostring(LoginData.port), link.name)
  attempt()
end

--- Closes the connection and stops connecting again.
function M.disconnect()
  link.name, link.retryAt = nil, nil
  link.connected, link.welcomed, link.lossReported = false, false, true
  NetworkSystem.Instance():Disconnect()
end

--- Connects again once the retry time has come; the driver calls it every frame.
function M.update()
  if link.retryAt and now() >= link.retryAt then attempt() end
end

--- Connected and welcomed.
function M.isOnline() return link.welcomed end

--- Subscribes fn to an event; returns the function that unsubscribes it.
function M.on(event, fn)
  assert(EVENTS[event], 'no server event named ' .. tostring(event))
  local list = listeners[event]
  list[#list + 1] = fn
  return function()
    for i, f in ipairs(list) do
      if f == fn then
        table.remove(list, i)
        return
      end
    end
  end
end

function M.start() return send('start') end
function M.action(battle, actor, skill, target)
  return send('action', { battle = battle, actor = actor, skill = skill, target = target })
end
function M.resume(battle) return send('resume', { battle = battle }) end
function M.leave(battle) return send('leave', { battle = battle }) end
function M.chat(text) return send('chat', { text = text }) end

return M
