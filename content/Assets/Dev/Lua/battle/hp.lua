-- The characters' hit points and their HP bars. The battle keeps each character's HP here; a skill's numbers come
-- from its `hp` list in battle/skills (the same numbers its timeline's signal clips show, at the same times), so a
-- bar moves as its number pops up. A character whose HP reaches 0 falls and dissolves: it is hidden, and a ghost
-- of it (its template's "Ghost" variant, every part on the dissolve shader) falls where it stood while its
-- Dissolve rates rise from 0 to 1; then the ghost and the bar go.
--
--   local hp = require 'battle/hp'
--   local units = hp.open(stage)      -- makes the bars canvas and one bar per character
--   units.change('Enemy1', -128)      -- clamps to 0..max; at 0 the character dies
--   units.alive('Enemy1')             -- false from the moment it died
--   units.update()                    -- every frame: bars follow their characters, ghosts dissolve
--   units.close()

local hp = {}

local BARS = 'Assets/Art/Scene/Battle/HpBars'
local BAR = 'Assets/Art/Scene/Battle/HpBar'

-- Maximum and starting HP. Hero1 starts wounded, so the heal shows; Enemy2 falls to the second fire bolt.
local UNITS = {
  { name = 'Hero1', max = 300, hp = 180 },
  { name = 'Hero2', max = 260, hp = 260 },
  { name = 'Hero3', max = 220, hp = 220 },
  { name = 'Enemy1', max = 500, hp = 500, ghost = 'Assets/Art/Character/Demo/DemoEnemyGhost' },
  { name = 'Enemy2', max = 400, hp = 400, ghost = 'Assets/Art/Character/Demo/DemoEnemyGhost' },
  { name = 'Enemy3', max = 700, hp = 700, ghost = 'Assets/Art/Character/Demo/DemoEnemyGhost' },
}

-- How far above a character's root its bar floats, in metres (over the head of the tallest).
local OVER_HEAD = 2.5
-- Seconds from the fall's start until the dissolve starts (the fall takes 1.1 s, and the special skill's noise
-- filter clears 1.23 s after its bolt lands), and how long the dissolve takes.
local DISSOLVE_DELAY, DISSOLVE_TIME = 1.3, 1.4

local function say(text, ...)
  print('[battle] ' .. string.format(text, ...))
end

-- Where a world point is on the screen, from the bottom-left in pixels, or nil behind the camera. The camera's
-- brain places it from the live virtual camera (its position, turn and field of view), so the bars follow the
-- view through blends, shakes and the player's pan, orbit and zoom.
local function toScreen(camera, point)
  local screen = camera:WorldToScreenPoint(point)
  if screen.z <= 0.01 then return nil end
  return screen.x, screen.y
end

-- Every Dissolve under an object (its own included).
local function dissolves(object, found)
  found = found or {}
  local own = object:GetComponent('Dissolve')
  if own then found[#found + 1] = own end
  local node = object.node
  for i = 0, node.childCount - 1 do dissolves(node:GetChild(i).sceneObject, found) end
  return found
end

function hp.open(stage)
  local self = {}
  local canvas = Engine.UI.Instantiate(BARS)
  local camera = L2U.FindRecursive(stage, 'Main Camera'):GetComponent('Camera')
  local units, byName = {}, {}

  for _, entry in ipairs(UNITS) do
    local character = L2U.FindRecursive(stage, entry.name)
    if character then
      local bar = Engine.UI.Instantiate(BAR, canvas.node)
      bar.name = 'HpBar ' .. entry.name
      local ruler = bar.node:Find('Ruler').sceneObject:GetComponent('HpRuler')
      ruler.max = entry.max
      ruler:Rebuild()
      local unit = { name = entry.name, max = entry.max, hp = entry.hp, ghostTemplate = entry.ghost,
                     character = character, bar = bar, fill = bar.node:Find('Fill') }
      units[#units + 1] = unit
      byName[entry.name] = unit
    end
  end

  local function showFill(unit)
    ComponentExtension.SetFillAmount(unit.fill, unit.hp / unit.max)
  end

  local function place(unit)
    local root = unit.character.node.position
    local x, y = toScreen(camera, root + Engine.Vector3.New(0, OVER_HEAD * unit.character.node.lossyScale.y, 0))
    unit.bar:SetActive(x ~= nil)
    if x then
      ComponentExtension.SetAnchoredPosition(unit.bar.node, x - Engine.Screen.width / 2, y - Engine.Screen.height / 2)
    end
  end

  local function die(unit)
    unit.dead = true
    unit.bar:SetActive(false)
    say('%s falls', unit.name)
    if not unit.ghostTemplate then return end
    local node = unit.character.node
    local ghost = Engine.UI.Instantiate(unit.ghostTemplate, node.parent)
    ghost.name = unit.name .. ' Ghost'
    ghost.node.position, ghost.node.eulerAngles, ghost.node.localScale = node.position, node.eulerAngles, node.localScale
    unit.character:SetActive(false)
    unit.ghost = { object = ghost, parts = nil, since = Engine.Time.time }
  end

  local function dissolve(unit)
    local ghost = unit.ghost
    if ghost.object.isDestroyed then unit.ghost = nil return end
    -- The parts' Dissolve components exist once the ghost is made; read them on its first update.
    ghost.parts = ghost.parts or dissolves(ghost.object)
    local t = (Engine.Time.time - ghost.since - DISSOLVE_DELAY) / DISSOLVE_TIME
    local rate = EaseManager.Sample(0, 1, math.max(0, math.min(1, t)), 'EaseInQuad')
    for _, part in ipairs(ghost.parts) do part.dissolveRate = rate end
    -- For screenshots of the dissolve: as it starts, and halfway.
    if not ghost.started and t > 0 then
      ghost.started = true
      say('%s starts to dissolve', unit.name)
    end
    if not ghost.halfway and rate >= 0.5 then
      ghost.halfway = true
      say('%s dissolves', unit.name)
    end
    if t >= 1 then
      ghost.object:Destroy()
      unit.ghost = nil
      say('%s is gone', unit.name)
    end
  end

  function self.change(name, amount)
    local unit = byName[name]
    if not unit or unit.dead then return end
    unit.hp = math.max(0, math.min(unit.max, unit.hp + amount))
    showFill(unit)
    say('%s %+d: %d/%d HP', name, amount, unit.hp, unit.max)
    if unit.hp == 0 then die(unit) end
  end

  function self.alive(name)
    local unit = byName[name]
    return unit == nil or not unit.dead
  end

  function self.update()
    for _, unit in ipairs(units) do
      if not unit.dead then place(unit) end
      if unit.ghost then dissolve(unit) end
    end
  end

  function self.close()
    for _, unit in ipairs(units) do
      if unit.ghost and not unit.ghost.object.isDestroyed then unit.ghost.object:Destroy() end
    end
    canvas:Destroy()
  end

  for _, unit in ipairs(units) do
    showFill(unit)
    place(unit)
  end
  return self
end

return hp
