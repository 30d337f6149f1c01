-- The battle's view: the main camera's CameraBrain shows one of the stage's virtual cameras (under "相机"), and
-- the main one, "虚拟相机-主", carries the BattleCamera the player pans (drag), orbits (two-finger twist; Alt+drag
-- on the desktop) and zooms (pinch) between skills. The skills' camera clips switch to a skill camera and back.
--
--   local view = require 'battle/view'
--   local shown = view.open(stage)   -- stage: BattleStage's root; sets the zoom limits
--   shown.hold(true)                 -- while a skill plays: the player's gestures leave the main view alone
--   shown.update()                   -- every frame: logs what the camera does
--
-- The log says which camera goes live and when its blend is over ("[battle] camera 虚拟相机-普通1 live, blending
-- from 虚拟相机-主", "[battle] camera settled on 虚拟相机-普通1"), and where the player left the main view once it
-- comes to rest ("[battle] view moved: centre (1.56, 2.78), turned -11°, zoom 23").

local view = {}

-- BattleCamera zoom limits (its movingHeight: about 1 per 1 % nearer): 30 % nearer, 20 % farther.
local ZOOM_NEAREST, ZOOM_FARTHEST = 30, -20
-- Below this much movement in a frame (metres, or degrees) the player's view is still, and after this many still
-- frames in a row it is at rest (fingers may pause between moves).
local STILL, REST_FRAMES = 0.0005, 8

local function say(text, ...)
  print('[battle] ' .. string.format(text, ...))
end

-- The ground point (y = 0) at the centre of a node's view.
local function centre(node)
  local p, f = node.position, node.forward
  if f.y > -1e-4 then return p end
  return p + f * (-p.y / f.y)
end

function view.open(stage)
  local self = {}
  local brain = L2U.FindRecursive(stage, 'Main Camera'):GetComponent('CameraBrain')
  local main = L2U.FindRecursive(stage, '虚拟相机-主')
  local control = main:GetComponent('BattleCamera')
  control:SetHeight(ZOOM_FARTHEST, ZOOM_NEAREST)

  local shown, blending
  local last = { position = main.node.position, angles = main.node.eulerAngles, moving = false, still = 0 }

  local function followBrain()
    local live = brain.liveCamera
    local name = live and live.sceneObject.name
    if name ~= shown then
      if brain.isBlending then
        say('camera %s live, blending from %s', tostring(name), brain.blendFrom)
      else
        say('camera %s live', tostring(name))
      end
      shown, blending = name, brain.isBlending
    elseif blending and not brain.isBlending then
      blending = false
      say('camera settled on %s', tostring(name))
    end
  end

  local function followPlayer()
    local node = main.node
    local position, angles = node.position, node.eulerAngles
    local moved = Engine.Vector3.Magnitude(position - last.position)
    local turned = math.abs(((angles.y - last.angles.y) + 180) % 360 - 180)
    last.position, last.angles = position, angles
    if moved > STILL or turned > STILL then
      last.moving, last.still = true, 0
      return
    end
    last.still = last.still + 1
    if last.moving and last.still >= REST_FRAMES then
      last.moving = false
      local c = centre(node)
      say('view moved: centre (%.2f, %.2f), turned %.0f°, zoom %.0f', c.x, c.z, control.movingDegrees, control.movingHeight)
    end
  end

  function self.hold(holding)
    control.enabled = not holding
  end

  function self.update()
    followBrain()
    followPlayer()
  end

  return self
end

return view
