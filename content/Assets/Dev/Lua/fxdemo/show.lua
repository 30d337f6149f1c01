-- The battle preview's show: loops a short fight of actions and effects between the two heroes and two enemies
-- the arena (FxDemoStage) stands on its spots, printing "[fxdemo] ..." at each beat. Used by the FxDemo scene's
-- driver and by the main menu's Start.
--
--   local show = require 'fxdemo/show'
--   local running = show.start(stage)   -- stage: the arena's root object
--   running.update()                    -- every frame
--   running.stop()                      -- removes the effects it made (the characters belong to the stage)

local show = {}

local FX = 'Assets/Art/Fx/Prefab/Character3D/'
local BOLT_FLIGHT = 0.9     -- seconds from the caster's hand to the target's chest
local BOLT_ARC = 0.4        -- how high above the straight line the bolt flies at mid-flight
local LOOP = 11             -- seconds of one round of the show
local STRIDE = 1.2          -- metres a walking character covers per second

local function say(text, ...)
  print('[fxdemo] ' .. string.format(text, ...))
end

-- A mount point of a character, searched by name anywhere under it once and kept (a flying bolt asks every frame).
local function mount(character, name)
  local found = character.mounts[name]
  if not found then
    found = L2U.FindRecursive(character.object, name) or character.object
    character.mounts[name] = found
  end
  return found
end

-- Plays an action; one that cannot play is logged and the show goes on.
local function play(character, state)
  local ok, problem = pcall(function() character.object:GetComponent('Animator'):Play(state) end)
  if not ok then log.warn('[fxdemo] %s cannot play %s: %s', character.name, state, tostring(problem)) end
end

-- An action played for its own sake at a beat, announced.
local function act(character, state)
  play(character, state)
  say('%s plays %s', character.name, state)
end

local function new(stage)
  local self = { cast = {}, bolts = {}, walks = {}, beat = 1, round = 0 }
  local started = Engine.Time.time
  local parent = stage.node

  -- The stage's characters were born with it (born is their default state).
  for _, name in ipairs({ 'Hero A', 'Hero B', 'Enemy A', 'Enemy B' }) do
    local object = L2U.FindRecursive(stage, name)
    if not object then error('the stage has no character ' .. name) end
    self.cast[name] = { name = name, object = object, mounts = {} }
  end

  -- An effect stuck to a mount point, so it moves with it, removed once it has played.
  local function attach(name, at, lifetime)
    local effect = Engine.UI.Instantiate(FX .. name, at.node)
    effect:Destroy(lifetime)
    return effect
  end

  -- An effect left in the world where a mount point is now.
  local function burst(name, at, lifetime)
    local effect = Engine.UI.Instantiate(FX .. name, parent)
    effect.node.position = at.node.position
    effect:Destroy(lifetime)
    return effect
  end

  local function damage(target, number, r, g, b)
    -- Shown over the head; a missing popup template is the content's fault, not a reason to stop the show.
    local ok, problem = pcall(L2U.ShowDamageNumber, mount(target, 'fx_head'), number, r, g, b)
    if not ok then log.warn('[fxdemo] no damage number: %s', tostring(problem)) end
  end

  local function hit(target, number)
    play(target, 'hit')
    burst('fx_hit_spark', mount(target, 'fx_chest'), 1.0)
    damage(target, number, 255, 80, 60)
    say('%s plays hit with fx_hit_spark and %d', target.name, number)
  end

  local function slash(attacker, state)
    play(attacker, state)
    attach('fx_slash', mount(attacker, 'fx_weapon_r'), 1.0)
    say('%s plays %s with fx_slash at fx_weapon_r', attacker.name, state)
  end

  local function fireBolt(caster, target, number)
    local bolt = Engine.UI.Instantiate(FX .. 'fx_firebolt', parent)
    local from = mount(caster, 'fx_hand_r').node.position
    bolt.node.position = from
    self.bolts[#self.bolts + 1] = { object = bolt, from = from, target = target, number = number, at = Engine.Time.time }
    say('%s casts fx_firebolt from fx_hand_r at %s', caster.name, target.name)
  end

  -- A bolt that arrived stops emitting; what it left in the world fades before the bolt is removed.
  local function fizzle(object)
    local ok, problem = pcall(function() object:GetComponent('ParticleSystem'):Stop() end)
    if not ok then log.warn('[fxdemo] the fire bolt cannot stop: %s', tostring(problem)) end
    object:Destroy(0.8)
  end

  -- Walks a character forward (along its facing) for a distance, then back to idle.
  local function walk(character, distance)
    act(character, 'walk')
    self.walks[#self.walks + 1] = { character = character, left = distance }
  end

  local function stepWalks()
    local step = STRIDE * Engine.Time.deltaTime
    for i = #self.walks, 1, -1 do
      local walking = self.walks[i]
      local node = walking.character.object.node
      local stride = math.min(step, walking.left)
      node.position = node.position + node.forward * stride
      walking.left = walking.left - stride
      if walking.left <= 0 then
        table.remove(self.walks, i)
        play(walking.character, 'idle')
      end
    end
  end

  local function flyBolts()
    local now = Engine.Time.time
    for i = #self.bolts, 1, -1 do
      local bolt = self.bolts[i]
      -- The chest moves while the target acts, so the bolt homes on where it is this frame.
      local to = mount(bolt.target, 'fx_chest').node.position
      local k = math.min((now - bolt.at) / BOLT_FLIGHT, 1)
      local lift = 4 * k * (1 - k) * BOLT_ARC
      bolt.object.node.position = bolt.from + (to - bolt.from) * k + Engine.Vector3.New(0, lift, 0)
      if k >= 1 then
        table.remove(self.bolts, i)
        hit(bolt.target, bolt.number)
        fizzle(bolt.object)
      end
    end
  end

  local c = self.cast
  local beats = {
    { 0.0, function()
        if self.round == 0 then
          say('ready: 2 heroes, 2 enemies born')
        else
          for _, character in pairs(c) do
            character.object.node.localPosition = Engine.Vector3.New(0, 0, 0)
            play(character, 'born')
          end
          say('round %d: everyone born again', self.round + 1)
        end
      end },
    { 1.4, function() slash(c['Hero A'], 'attack_1') end },
    { 1.75, function() hit(c['Enemy A'], -123) end },
    { 2.6, function() act(c['Hero B'], 'attack_1') end },
    { 2.9, function() fireBolt(c['Hero B'], c['Enemy B'], -123) end },
    { 4.6, function() slash(c['Enemy A'], 'attack_1') end },
    { 4.95, function() hit(c['Hero A'], -87) end },
    { 6.0, function() walk(c['Enemy B'], 0.7) end },
    { 7.0, function() slash(c['Hero A'], 'attack_2') end },
    { 7.5, function() hit(c['Enemy A'], -230) end },
    { 7.9, function() act(c['Enemy A'], 'dizzy') end },
    { 8.2, function() fireBolt(c['Hero B'], c['Enemy B'], -999) end },
    { 9.3, function() act(c['Enemy B'], 'die') end },
  }

  function self.update()
    local elapsed = Engine.Time.time - started
    while self.beat <= #beats and elapsed >= beats[self.beat][1] do
      beats[self.beat][2]()
      self.beat = self.beat + 1
    end
    flyBolts()
    stepWalks()
    if elapsed >= LOOP then
      started, self.beat, self.round = Engine.Time.time, 1, self.round + 1
    end
  end

  function self.stop()
    for _, bolt in ipairs(self.bolts) do bolt.object:Destroy() end
    self.bolts, self.walks = {}, {}
  end

  return self
end

function show.start(stage)
  return new(stage)
end

return show
