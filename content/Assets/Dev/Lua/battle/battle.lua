-- The battle field: the stage's characters, their HP bars, the skill bar and the view, played from what the game
-- server says. screens/battle.lua runs the turns and talks to the server; this module shows them.
--
--   local battle = require 'battle/battle'
--   local field = battle.open(stage, hud)    -- stage: BattleStage's root object; hud: BattleHud's
--   field.sync(state)                        -- a state from the server: every unit's HP and maximum
--   field.choose(function(skill, target) ... end)   -- opens the bar for one pick: a skill and its target
--   field.play(result, done)                 -- plays a result (the actor's timeline, its numbers); then done()
--   field.target() ; field.onPick = fn(name) -- the marked target; told of each tap on a character while choosing
--   field.stopChoosing() ; field.retext()    -- closes the bar; writes the labels again in the current language
--   field.casting(name)                      -- the gold mark under the skill being played (nil: none)
--   field.still()                            -- nothing plays and no fallen unit is still dissolving
--   field.update() ; field.afterCamera()     -- every frame; afterCamera once the camera has moved
--   field.close()                            -- stops what plays and removes what the field made
--
-- A pick: a tap on a character's body chooses it as the target of its side (the gold mark moves over its bar);
-- a press of a skill (a tap, a click or its number key) sends the skill on the chosen target of the skill's side,
-- by default the first standing enemy, or for a heal the most hurt hero. A result plays its actor's timeline on
-- its first target with the target bound to every track that acts on a target, and the output "Screen" bound to
-- the stage's post-processing object; at the start of the timeline's signal clip (the blow, the bolt's landing,
-- the glow) the result's numbers pop up with the server's amounts, a hit target reels, the bars move, a miss says
-- so, and a unit that died falls and dissolves. While something plays the view is the timeline's; between turns
-- the player pans, orbits and zooms it (battle/view).

local i18n = require 'game/i18n'
local skills = require 'battle/skills'
local hp = require 'battle/hp'
local view = require 'battle/view'

local battle = {}

local BUTTON = 'Assets/Art/Scene/Battle/SkillButton'
local NUMBERS = 'Assets/Art/Scene/Battle/TimelineCanvas'
-- The tracks whose bound object is the action's target (the bolt's binding is informative: it flies to its
-- authored shootTarget).
local TARGETED = { OrvelHitTrack = true, OrvelSignalTrack = true, OrvelBulletTrack = true }
local SIGNAL = 'OrvelSignalTrack'
-- The output of the skills' screen-effect tracks.
local SCREEN = 'Screen'
-- The numbers' colours (0–255): damage, healing, and a miss.
-- How far a press may move and still be a tap, in pixels.
local TAP_SLOP = 12
local DAMAGE, HEALING, MISS = { 225, 215, 204 }, { 101, 246, 39 }, { 170, 190, 230 }

local function say(text, ...)
  print('[battle] ' .. string.format(text, ...))
end

local function text(node, value)
  node.sceneObject:GetComponent('TextLabel').text = value
end

-- The moment the result's numbers show: the start of the timeline's first signal clip, or its start.
local function impactOf(timeline)
  for _, output in ipairs(L2U.ConvertPlayableBindingsToArray(timeline.outputs)) do
    if output.kind == SIGNAL then
      local clips = L2U.ConvertPlayableBindingsToArray(output.clips)
      if clips[1] then return clips[1].start end
    end
  end
  return 0
end

function battle.open(stage, hud)
  local self = { buttons = {} }
  local bar = hud.node:Find('SkillBar')
  local click = hud.node:Find('Click').sceneObject
  -- The numbers' canvas, scaled like the screen; TimelineCanvas.canvas finds it by name.
  local numbers = Engine.UI.Instantiate(NUMBERS)
  local camera = view.open(stage)
  local screen = L2U.FindRecursive(stage, 'Mood')
  -- The relief backdrop is built through the stage's camera once the stage stands.
  local relief = L2U.FindRecursive(stage, 'Relief')
  if relief then relief:GetComponent('Display3D'):GeneratePerspectiveMesh() end

  local picking      -- the function a pick goes to, while the bar is open
  local playing      -- the result that plays: { result, player, impact, shown, moment, done }
  local finished     -- a result whose timeline ended, or that could not play: its done() runs next frame
  local chosen = {}  -- the chosen target of each side

  local units
  -- The mark shows the enemy a skill goes to, or the hero if the player tapped one last.
  local function pick(name)
    chosen[units.side(name)] = name
    chosen.last = units.side(name)
    if picking then units.choose(name) end
    say('target %s chosen', name)
    if picking and self.onPick then self.onPick(name) end
  end
  units = hp.open(stage)

  -- A tap (a press and release without a drag, one finger) on a character picks it. Gestures pass through: the
  -- view's pan, orbit and zoom start anywhere.
  local press
  local function followTaps()
    local input = Engine.Input
    if input.touchCount > 1 then press = nil return end
    if input.GetMouseButtonDown(0) then press = input.mousePosition end
    if press and input.GetMouseButtonUp(0) then
      local at = input.mousePosition
      local moved = math.abs(at.x - press.x) + math.abs(at.y - press.y)
      press = nil
      local name = moved <= TAP_SLOP and units.at(at.x, at.y)
      if name then pick(name) end
    end
  end

  local function targetOf(side)
    local name = chosen[side]
    if name and units.alive(name) then return name end
    return side == 'hero' and units.hurtest('hero') or units.living(side)
  end

  local function setBar(open)
    for _, button in ipairs(self.buttons) do
      local usable = open and units.alive(button.skill.caster) and targetOf(button.skill.side) ~= nil
      button.button.interactable = usable
      -- The plate greys by itself; its icon fades with it.
      if button.icon then ComponentExtension.SetAlpha(button.icon.node, usable and 1 or 0.45) end
    end
  end

  function self.casting(skillName)
    for _, button in ipairs(self.buttons) do button.casting:SetActive(button.skill.name == skillName) end
  end

  local function cast(skill)
    if not picking or not units.alive(skill.caster) then return end
    local target = targetOf(skill.side)
    if not target then return end
    click:SetActive(false)
    click:SetActive(true)
    local send = picking
    self.stopChoosing()
    self.casting(skill.name)
    send(skill, target)
  end

  function self.retext()
    for _, button in ipairs(self.buttons) do text(button.name, i18n.t(button.skill.label)) end
  end

  for i, skill in ipairs(skills.heroes) do
    local object = Engine.UI.Instantiate(BUTTON, bar)
    object.name = 'Skill' .. i
    local node = object.node
    text(node:Find('Key'), tostring(i))
    local icon = skill.icon and Engine.UI.Instantiate(skill.icon, node:Find('Icon'))
    local button = object:GetComponent('Button')
    button:AddClick(function() cast(skill) end)
    self.buttons[i] = { skill = skill, button = button, icon = icon, name = node:Find('Name'),
                        casting = node:Find('Casting').sceneObject }
  end
  ComponentExtension.SetGridColumn(bar, #skills.heroes)
  self.retext()
  setBar(false)

  function self.sync(state)
    units.sync(state.units)
  end

  -- The target the mark shows: of the side the player tapped last, enemies at first.
  function self.target()
    return targetOf(chosen.last == 'hero' and 'hero' or 'enemy')
  end

  function self.choose(fn)
    picking = fn
    self.casting(nil)
    setBar(true)
    units.choose(self.target())
  end

  function self.stopChoosing()
    picking = nil
    setBar(false)
    units.choose(nil)
  end

  -- The numbers, reactions, bars and deaths of a result.
  local function impact(result)
    for _, effect in ipairs(result.effects) do
      local target = units.character(effect.target)
      if target and units.alive(effect.target) then
        local ok, problem = pcall(function()
          if effect.kind == 'miss' then
            local popup = L2U.ShowDamageNumber(target, 0, MISS[1], MISS[2], MISS[3])
            text(popup.node:Find('Label'), i18n.t('battle.miss'))
          elseif effect.kind == 'heal' then
            L2U.ShowDamageNumber(target, effect.amount, HEALING[1], HEALING[2], HEALING[3])
          else
            L2U.ShowDamageNumber(target, -effect.amount, DAMAGE[1], DAMAGE[2], DAMAGE[3])
            local animator = target:GetComponent('Animator')
            if animator and not effect.died then animator:Play('hit') end
          end
        end)
        if not ok then log.warn('[battle] the number over %s cannot show: %s', effect.target, tostring(problem)) end
      end
      units.apply(effect)
    end
  end

  local function logMoments()
    local moments = playing.moments
    if not moments then return end
    while moments[playing.moment] and playing.player.time >= moments[playing.moment].at do
      say('%s: %s %s', playing.result.skill, moments[playing.moment].text, playing.target)
      playing.moment = playing.moment + 1
    end
  end

  local closed
  local function finish(result, done)
    if closed then return end
    if playing and not playing.shown then impact(playing.result) end
    playing = nil
    camera.hold(false)
    finished = { result = result, done = done }
  end

  -- Plays a result; `done` runs on the frame after it ended. A result the stage cannot play (no timeline for it,
  -- an actor that is not standing) still makes its changes at once.
  function self.play(result, done)
    local first = result.effects[1]
    local target = first and first.target
    local path = target and skills.timeline(result.actor, result.skill, target)
    local caster = units.alive(result.actor) and units.character(result.actor)
    if not (path and caster) then
      log.warn('[battle] %s using %s on %s cannot play here; its changes are made at once',
        tostring(result.actor), tostring(result.skill), tostring(target))
      playing = { result = result }
      finish(result, done)
      return
    end
    local player = caster:GetComponent('TimelinePlayer') or caster:AddComponent('TimelinePlayer')
    local bound = units.character(target)
    local ok, problem = pcall(function()
      player.asset = path
      for _, output in ipairs(L2U.ConvertPlayableBindingsToArray(player.outputs)) do
        if TARGETED[output.kind] then player:SetBinding(output.name, bound) end
        if output.name == SCREEN then player:SetBinding(output.name, screen) end
      end
    end)
    playing = { result = result, player = player, target = target, moment = 1, shown = false,
                moments = skills.moments(result.skill) }
    if not ok then
      log.warn('[battle] %s cannot play: %s', path, tostring(problem))
      finish(result, done)
      return
    end
    playing.impact = impactOf(player)
    local function onStopped()
      player.onStopped:Remove(onStopped)
      finish(result, done)
    end
    player.onStopped:Add(onStopped)
    if not player:Play() then
      player.onStopped:Remove(onStopped)
      log.warn('[battle] %s cannot play on %s', path, result.actor)
      finish(result, done)
      return
    end
    camera.hold(true)
    say('%s plays %s on %s', result.actor, result.skill, target)
  end

  function self.update()
    if finished then
      local over = finished
      finished = nil
      over.done(over.result)
    end
    if playing and playing.player then
      if not playing.shown and playing.player.time >= playing.impact then
        playing.shown = true
        impact(playing.result)
      end
      logMoments()
    end
    units.update()
    camera.update()
    followTaps()
    if picking then
      for i, skill in ipairs(skills.heroes) do
        if Engine.Input.GetKeyDown(skill.key) and self.buttons[i].button.interactable then cast(skill) end
      end
    end
  end

  -- Nothing plays and no fallen unit is still dissolving.
  function self.still()
    return playing == nil and finished == nil and not units.dissolving()
  end

  function self.afterCamera()
    units.place()
  end

  function self.close()
    closed = true
    if playing and playing.player then playing.player:Stop() end
    playing, finished, picking = nil, nil, nil
    numbers:Destroy()
    units.close()
  end

  return self
end

return battle
