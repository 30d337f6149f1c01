-- The battle: the skill bar over the battle stage and the skills it plays. Used by the main menu's Start (the
-- game driver) and by the battle scene's own driver.
--
--   local battle = require 'battle/battle'
--   local running = battle.open(stage, hud)   -- stage: BattleStage's root object; hud: BattleHud's
--   running.update()                          -- every frame (the number keys press the buttons too)
--   running.close()                           -- stops a playing skill and removes what the battle made
--
-- A press plays the skill's timeline on its caster's TimelinePlayer with the target bound to every track that
-- acts on a target, greys the bar until the player's onStopped, and logs "[battle] skill <name> by <caster> on
-- <target> started" and "[battle] skill <name> on <target> ended". The timeline's "Screen" output is bound to the
-- stage's post-processing object, whose Animator plays the skill's screen effects. The skill's `hp` changes are
-- made on its target as the timeline passes them (battle/hp keeps the HP and the bars); a skill whose target
-- has fallen cannot be cast. While a skill plays its timeline's camera clips own the view: the player's pan, orbit
-- and zoom of the main view (battle/view) wait until it ends.

local skills = require 'battle/skills'
local hp = require 'battle/hp'
local view = require 'battle/view'

local battle = {}

local BUTTON = 'Assets/Art/Scene/Battle/SkillButton'
local NUMBERS = 'Assets/Art/Scene/Battle/TimelineCanvas'
local IDLE_STATUS = 'Choose a skill  选择技能'

-- The tracks whose bound object is the skill's target (the bolt's binding is informative: it flies to its
-- authored shootTarget).
local TARGETED = { OrvelHitTrack = true, OrvelSignalTrack = true, OrvelBulletTrack = true }
-- The output of the skills' screen-effect tracks.
local SCREEN = 'Screen'

local function say(text, ...)
  print('[battle] ' .. string.format(text, ...))
end

local function text(node, value)
  node.sceneObject:GetComponent('TextLabel').text = value
end

function battle.open(stage, hud)
  local self = { buttons = {}, playing = nil }
  local status = hud.node:Find('Status')
  local bar = hud.node:Find('SkillBar')
  local click = hud.node:Find('Click').sceneObject

  -- The numbers' canvas, scaled like the screen; TimelineCanvas.canvas finds it by name.
  local numbers = Engine.UI.Instantiate(NUMBERS)
  local units = hp.open(stage)
  -- The camera: the player's main view and the skills' cameras (battle/view).
  local camera = view.open(stage)
  -- The post-processing object: its Animator plays the skills' screen effects.
  local screen = L2U.FindRecursive(stage, 'Mood')
  -- The relief backdrop is built through the stage's camera once the stage stands.
  local relief = L2U.FindRecursive(stage, 'Relief')
  if relief then relief:GetComponent('Display3D'):GeneratePerspectiveMesh() end

  local function character(name)
    local found = L2U.FindRecursive(stage, name)
    if not found then error('the battle stage has no character ' .. name) end
    return found
  end

  local function player(caster)
    return caster:GetComponent('TimelinePlayer') or caster:AddComponent('TimelinePlayer')
  end

  local function setBar(casting)
    for _, button in ipairs(self.buttons) do
      local usable = casting == nil and units.alive(button.skill.target)
      button.button.interactable = usable
      -- The plate greys by itself; its icon fades with it.
      if button.icon then ComponentExtension.SetAlpha(button.icon.node, usable and 1 or 0.45) end
      button.casting:SetActive(casting == button.skill)
    end
  end

  local function ended(skill, target)
    self.playing = nil
    camera.hold(false)
    -- A skill also ends when the game quits under it, and the screen may be gone by then.
    if not hud.isDestroyed then
      setBar(nil)
      text(status, IDLE_STATUS)
    end
    say('skill %s on %s ended', skill.name, target.name)
  end

  local function cast(skill)
    if self.playing or not units.alive(skill.target) then return end
    click:SetActive(false)
    click:SetActive(true)
    local caster, target = character(skill.caster), character(skill.target)
    local timeline = player(caster)
    local ok, problem = pcall(function()
      timeline.asset = skill.timeline
      for _, output in ipairs(L2U.ConvertPlayableBindingsToArray(timeline.outputs)) do
        if TARGETED[output.kind] then timeline:SetBinding(output.name, target) end
        if output.name == SCREEN then timeline:SetBinding(output.name, screen) end
      end
    end)
    if not ok then
      log.warn('[battle] skill %s cannot play: %s', skill.name, tostring(problem))
      return
    end

    local function onStopped()
      timeline.onStopped:Remove(onStopped)
      ended(skill, target)
    end
    timeline.onStopped:Add(onStopped)
    if not timeline:Play() then
      -- The player said why in the log, and no stopped event will come.
      timeline.onStopped:Remove(onStopped)
      log.warn('[battle] skill %s cannot play on %s', skill.name, caster.name)
      return
    end

    self.playing = { skill = skill, player = timeline, target = target, moment = 1, change = 1 }
    camera.hold(true)
    setBar(skill)
    text(status, string.format('%s: %s → %s', skill.label, caster.name, target.name))
    say('skill %s by %s on %s started', skill.name, caster.name, target.name)
  end

  for i, skill in ipairs(skills) do
    local object = Engine.UI.Instantiate(BUTTON, bar)
    object.name = 'Skill' .. i
    local node = object.node
    text(node:Find('Name'), skill.label)
    text(node:Find('Key'), tostring(i))
    local icon = skill.icon and Engine.UI.Instantiate(skill.icon, node:Find('Icon'))
    local button = object:GetComponent('Button')
    button:AddClick(function() cast(skill) end)
    self.buttons[i] = { skill = skill, button = button, icon = icon, casting = node:Find('Casting').sceneObject }
  end
  ComponentExtension.SetGridColumn(bar, #skills)
  text(status, IDLE_STATUS)
  local names = {}
  for i, skill in ipairs(skills) do names[i] = skill.name end
  say('ready: %d skills (%s)', #skills, table.concat(names, ', '))

  -- Logs the moments of the playing skill its timeline has passed.
  local function logMoments()
    local playing = self.playing
    local moments = playing.skill.moments
    if not moments then return end
    while moments[playing.moment] and playing.player.time >= moments[playing.moment].at do
      say('%s: %s %s', playing.skill.name, moments[playing.moment].text, playing.target.name)
      playing.moment = playing.moment + 1
    end
  end

  -- Makes the playing skill's HP changes its timeline has passed.
  local function changeHp()
    local playing = self.playing
    local changes = playing.skill.hp
    if not changes then return end
    while changes[playing.change] and playing.player.time >= changes[playing.change].at do
      units.change(playing.target.name, changes[playing.change].amount)
      playing.change = playing.change + 1
    end
  end

  function self.update()
    if self.playing then
      changeHp()
      logMoments()
    end
    units.update()
    camera.update()
    for i, skill in ipairs(skills) do
      if Engine.Input.GetKeyDown(skill.key) and self.buttons[i].button.interactable then cast(skill) end
    end
  end

  function self.close()
    if self.playing then self.playing.player:Stop() end
    numbers:Destroy()
    units.close()
  end

  return self
end

return battle
