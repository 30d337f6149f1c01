-- Talk to the game server: say hello once connected, keep every message that comes back, notice the loss.
local net = NetworkSystem.Instance()
local session = { received = {}, lost = false }

net.onConnectionEstablishedEvent:Add(function()
  net:SendData("hello")
end)
net.onDataReceived:Add(function(data)
  session.received[#session.received + 1] = data
end)
net.onConnectionFailedEvent:Add(function(failure)
  print("cannot reach " .. failure.host .. ":" .. failure.port .. " (" .. failure.errorCode .. ")")
end)
net.onConnectionLostEvent:Add(function()
  session.lost = true
end)

net:ConnectServer(LoginData.host, LoginData.port)
return session
