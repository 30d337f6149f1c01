-- The characters' hit points, their HP bars and which character a tap is on. The server owns the HP: a battle
-- state sets every unit's HP and maximum (`sync`), and each effect of a result sets its target's HP to what the
-- server says is left (`apply`). A unit the server says died falls and dissolves: it is hidden, and a ghost of it
-- (its side's "Ghost" variant, every part on the dissolve shader) falls where it stood while its Dissolve rates
-- rise from 0 to 1; then the ghost goes.
--
--   local hp = require 'battle/hp'
--   local units = hp.open(stage)          -- the bars canvas and one bar per character
--   units.sync(state.units)               -- { { name, side, hp, maxHp } }: HP, maxima and ruler marks
--   units.apply(effect)                   -- { target, hp, died }
--   units.alive('Enemy1') ; units.living('enemy') ; units.hurtest('hero')
--   units.choose('Enemy2')                -- the gold mark over the chosen target's bar
--   units.at(x, y)                        -- the standing character at a screen point (pixels from the bottom-left)
--   units.place()                         -- after the camera has moved: bars follow their characters
--   units.update()                        -- every frame: ghosts dissolve
--   units.dissolving()                    -- true while a ghost is still there
--   units.close()

local hp = {}

local BARS = 'Assets/Art/Scene/Battle/HpBars'
local BAR = 'Assets/Art/Scene/Battle/HpBar'
local GHOSTS = { hero = 'Assets/Art/Character/Demo/DemoHeroGhost', enemy = 'Assets/Art/Character/Demo/DemoEnemyGhost' }
-- The stage's characters, in the order the defaults pick them.
local ROSTER = {
  { name = 'Hero1', side = 'hero' }, { name = 'Hero2', side = 'hero' }, { name = 'Hero3', side = 'hero' },
  { name = 'Enemy1', side = 'enemy' }, { name = 'Enemy2', side = 'enemy' }, { name = 'Enemy3', side = 'enemy' },
}
-- Parts a stage instance may have switched off (the healer carries no sword or shield); its ghost follows it.
local OPTIONAL_PARTS = { 'Rig/Body/ArmR/Sword', 'Rig/Body/ArmL/Shield' }

-- How far above a character's root its bar floats, in metres (over the head of the tallest).
local OVER_HEAD = 2.5
-- How far either side of a character a tap still lands on it, in pixels.
local HALF_WIDTH = 55
-- Seconds from the fall's start until the dissolve starts (the fall takes 1.1 s, and the special skill's noise
-- filter clears 1.23 s after its bolt lands), and how long the dissolve takes.
local DISSOLVE_DELAY, DISSOLVE_TIME = 1.3, 1.4

local function say(text, ...)
  print('[battle] ' .. string.format(text, ...))
end

-- Where a world point is on the screen, from the bottom-left in pixels, or nil behind the camera. The camera's
-- brain places it from the live virtual camera, so the bars follow the view through blends, shakes and the
-- player's pan, orbit and zoom.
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

  for _, entry in ipairs(ROSTER) do
    local character = L2U.FindRecursive(stage, entry.name)
    if character then
      local bar = Engine.UI.Instantiate(BAR, canvas.node)
      bar.name = 'HpBar ' .. entry.name
      local unit = { name = entry.name, side = entry.side, max = 1, hp = 1, synced = false, character = character,
                     bar = bar, fill = bar.node:Find('Fill'), chosen = bar.node:Find('Chosen').sceneObject,
                     ruler = bar.node:Find('Ruler').sceneObject:GetComponent('HpRuler') }
      -- The heroes' bars are green, the enemies' keep the template's red.
      if entry.side == 'hero' then ComponentExtension.SetColor(unit.fill, 0.30, 0.80, 0.38) end
      bar:SetActive(false)
      units[#units + 1] = unit
      byName[entry.name] = unit
    end
  end

  local function showFill(unit)
    ComponentExtension.SetFillAmount(unit.fill, unit.hp / unit.max)
  end

  local function placeOne(unit)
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
    local node = unit.character.node
    local ghost = Engine.UI.Instantiate(GHOSTS[unit.side], node.parent)
    ghost.name = unit.name .. ' Ghost'
    ghost.node.position, ghost.node.eulerAngles, ghost.node.localScale = node.position, node.eulerAngles, node.localScale
    for _, path in ipairs(OPTIONAL_PARTS) do
      local own, copy = L2U.FindChild(unit.character, path), L2U.FindChild(ghost, path)
      if own and copy then copy:SetActive(own.activeSelf) end
    end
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

  -- A state from the server: every unit's HP and maximum. A unit it lists at 0 that still stands here (the
  -- results that felled it were lost with the connection) falls now.
  function self.sync(list)
    for _, entry in ipairs(list) do
      local unit = byName[entry.name]
      if unit then
        if unit.max ~= entry.maxHp or not unit.synced then
          unit.ruler.max = math.max(1, entry.maxHp)
          unit.ruler:Rebuild()
        end
        unit.max, unit.hp, unit.synced = math.max(1, entry.maxHp), math.max(0, entry.hp), true
        showFill(unit)
        if unit.hp == 0 and not unit.dead then die(unit) end
      else
        log.warn('[battle] the server names a unit the stage does not have: %s', tostring(entry.name))
      end
    end
  end

  -- One effect of a result: the target's HP after it, and whether it died.
  function self.apply(effect)
    local unit = byName[effect.target]
    if not unit or unit.dead then return end
    unit.hp = math.max(0, math.min(unit.max, effect.hp))
    showFill(unit)
    say('%s: %d/%d HP', unit.name, unit.hp, unit.max)
    if effect.died or unit.hp == 0 then die(unit) end
  end

  function self.alive(name)
    local unit = byName[name]
    return unit ~= nil and not unit.dead
  end

  function self.side(name)
    local unit = byName[name]
    return unit and unit.side
  end

  -- The first standing unit of a side, in the roster's order, or nil.
  function self.living(side)
    for _, unit in ipairs(units) do
      if unit.side == side and not unit.dead then return unit.name end
    end
    return nil
  end

  -- The standing unit of a side with the smallest share of its HP left (the first of equals), or nil.
  function self.hurtest(side)
    local best, share
    for _, unit in ipairs(units) do
      if unit.side == side and not unit.dead and (share == nil or unit.hp / unit.max < share) then
        best, share = unit.name, unit.hp / unit.max
      end
    end
    return best
  end

  function self.choose(name)
    for _, unit in ipairs(units) do unit.chosen:SetActive(unit.name == name) end
  end

  function self.character(name)
    local unit = byName[name]
    return unit and unit.character
  end

  -- The standing character whose body (from its feet up to its bar, HALF_WIDTH either side) has the point, the
  -- nearest to it when bodies overlap; nil for none.
  function self.at(x, y)
    local best, distance
    for _, unit in ipairs(units) do
      if unit.synced and not unit.dead then
        local node = unit.character.node
        local fx, fy = toScreen(camera, node.position)
        local hx, hy = toScreen(camera, node.position + Engine.Vector3.New(0, OVER_HEAD * node.lossyScale.y, 0))
        if fx and hx and y >= math.min(fy, hy) and y <= math.max(fy, hy)
            and x >= math.min(fx, hx) - HALF_WIDTH and x <= math.max(fx, hx) + HALF_WIDTH then
          local d = math.abs(x - (fx + hx) / 2) + math.abs(y - (fy + hy) / 2)
          if not distance or d < distance then best, distance = unit.name, d end
        end
      end
    end
    return best
  end

  function self.place()
    for _, unit in ipairs(units) do
      if unit.synced and not unit.dead then placeOne(unit) end
    end
  end

  function self.update()
    for _, unit in ipairs(units) do
      if unit.ghost then dissolve(unit) end
    end
  end

  -- True while a fallen unit's ghost is still there.
  function self.dissolving()
    for _, unit in ipairs(units) do
      if unit.ghost then return true end
    end
    return false
  end

  function self.close()
    for _, unit in ipairs(units) do
      if unit.ghost and not unit.ghost.object.isDestroyed then unit.ghost.object:Destroy() end
    end
    canvas:Destroy()
  end

  return self
end

return hp
