-- The battle screen: three heroes against three enemies on the battle stage, turn by turn against the game
-- server, which decides every outcome. battle/battle shows the field; this screen runs the turns:
--
-- 1. it starts a battle (server.start) once the connection is up; each state the server sends opens a turn:
--    "[battle] turn N: choose a skill";
-- 2. the player's pick goes to the server (server.action); its results come back, the hero's and then each
--    enemy's, and play one after another: "[battle] Hero1 uses Slash on Enemy1: -42" (healing "+30", "miss");
-- 3. the next state opens the next turn, or the end shows the victory or defeat panel ("[battle] victory after 6
--    turns"), keeps the record (store.recordBattle) and Continue goes back to the menu;
-- 4. a lost connection shows the Lost box ("[battle] connection lost"); once the server is back the battle is
--    resumed (server.resume) and goes on from the turn the server has ("[battle] resumed"); Leave in the box, or
--    Back at any time, leaves the battle for the menu.

local screens = require 'game/screens'
local server = require 'game/server'
local store = require 'game/store'
local i18n = require 'game/i18n'
local battle = require 'battle/battle'
local step_aside = require 'util/step_aside'

local M = {}

local STAGE = 'Assets/Art/Scene/Battle/BattleStage'
local HUD = 'Assets/Art/Scene/Battle/BattleHud'
-- The startup scene's camera and screens step aside while the battle is shown.
local STARTUP_OBJECTS = { 'Main Camera', 'LoginCanvas', 'StartupCanvas' }

local function say(text, ...)
  print('[battle] ' .. string.format(text, ...))
end

local function label(node, path)
  return node:Find(path).sceneObject:GetComponent('TextLabel')
end

local function amountOf(effect)
  if effect.kind == 'miss' then return 'miss' end
  if effect.kind == 'heal' then return '+' .. effect.amount end
  return '-' .. effect.amount
end

function M.open()
  local self = {}
  local hidden = step_aside.hide(STARTUP_OBJECTS)
  local stage = Engine.UI.Instantiate(STAGE)
  local hud = Engine.UI.Instantiate(HUD)
  local field = battle.open(stage, hud)
  local node = hud.node
  local outcomePanel, lostBox = node:Find('Outcome').sceneObject, node:Find('Lost').sceneObject

  local id            -- the battle's number on the server, once it has started
  local turn          -- the turn the player chooses in, while choosing
  local status = { key = 'battle.waiting' }
  local queue = {}    -- messages waiting for what plays before them: results, the next state, the end
  local busy = false  -- a result plays
  local lost = false  -- the connection is down: the Lost box shows
  local ended         -- the end of the battle, once shown
  local leaving = false
  local offs = {}

  local function setStatus(key, ...)
    status = { key = key, ... }
    label(node, 'Status').text = i18n.t(key, ...)
  end

  local function retext()
    label(node, 'Title').text = i18n.t('battle.title')
    label(node, 'Back/Text').text = i18n.t('battle.back')
    label(node, 'Outcome/Continue/Text').text = i18n.t('battle.continue')
    label(node, 'Lost/Leave/Text').text = i18n.t('battle.leave')
    if ended then
      label(node, 'Outcome/Title').text = i18n.t('battle.' .. ended.outcome)
      label(node, 'Outcome/Summary').text = i18n.t('battle.summary', ended.turns)
    end
    field.retext()
    label(node, 'Status').text = i18n.t(status.key, table.unpack(status))
  end

  local function leave()
    if leaving then return end
    leaving = true
    if id and not ended then server.leave(id) end
    screens.show('menu')
  end

  local function choose(state)
    turn = state.turn
    say('turn %d: choose a skill', turn)
    field.choose(function(skill, target)
      if not server.action(id, skill.caster, skill.name, target) then
        -- The connection went as the player pressed: the box is up, and the resumed state opens the turn again.
        log.warn('[battle] the action could not be sent; waiting for the connection')
        return
      end
      setStatus('battle.uses', skill.caster, i18n.t(skill.label), target)
    end)
    setStatus('battle.choose', turn, field.target())
  end

  local function showEnd(message)
    ended = message
    field.stopChoosing()
    field.casting(nil)
    setStatus('battle.over')
    store.recordBattle{ outcome = message.outcome, turns = message.turns }
    say('%s after %d turns', message.outcome, message.turns)
    outcomePanel:SetActive(true)
    retext()
  end

  -- Takes the queued messages in order; a result holds the queue until it has played.
  local function pump()
    while not busy and not lost and queue[1] do
      local message = table.remove(queue, 1)
      if message.kind == 'result' then
        for _, effect in ipairs(message.body.effects) do
          say('%s uses %s on %s: %s', message.body.actor, message.body.skill, effect.target, amountOf(effect))
        end
        busy = true
        field.play(message.body, function()
          busy = false
          pump()
        end)
      elseif message.kind == 'state' then
        field.sync(message.body)
        choose(message.body)
      elseif message.kind == 'ended' then
        -- The panel waits for the last fallen unit to have dissolved (update() takes it again).
        if not field.still() then
          table.insert(queue, 1, message)
          return
        end
        showEnd(message.body)
      end
    end
  end

  local function push(kind, body)
    if ended or (id and body.battle ~= id) then return end
    queue[#queue + 1] = { kind = kind, body = body }
    pump()
  end

  local function begin()
    if id then
      server.resume(id)
    else
      server.start()
    end
  end

  offs[#offs + 1] = server.on('state', function(state)
    if ended then return end
    if not id then id = state.battle end
    if state.battle ~= id then return end
    if lost or self.resuming then
      -- A resumed battle goes on from the server's turn: what was still queued is older than it.
      lost, self.resuming = false, false
      lostBox:SetActive(false)
      queue = {}
      say('resumed')
    end
    push('state', state)
  end)
  offs[#offs + 1] = server.on('result', function(result) push('result', result) end)
  offs[#offs + 1] = server.on('ended', function(message) push('ended', message) end)
  offs[#offs + 1] = server.on('error', function(problem)
    log.warn('[battle] the server refused: %s (%s)', tostring(problem.text), tostring(problem.code))
    if problem.code == 3 and self.resuming then
      -- The server dropped the battle while we were away: only Leave is left.
      label(node, 'Lost/Message').text = i18n.t('battle.gone')
      lostBox:SetActive(true)
    elseif turn and not busy and not lost and not ended then
      choose({ turn = turn })
    end
  end)
  offs[#offs + 1] = server.on('lost', function()
    if ended or leaving then return end
    lost = true
    field.stopChoosing()
    label(node, 'Lost/Message').text = i18n.t('battle.lost')
    lostBox:SetActive(true)
    say('connection lost')
  end)
  offs[#offs + 1] = server.on('online', function()
    if ended or leaving then return end
    self.resuming = id ~= nil
    begin()
  end)
  offs[#offs + 1] = i18n.onChange(retext)

  field.onPick = function(name) setStatus('battle.choose', turn, name) end

  node:Find('Back').sceneObject:GetComponent('Button'):AddClick(leave)
  node:Find('Outcome/Continue').sceneObject:GetComponent('Button'):AddClick(function() screens.show('menu') end)
  node:Find('Lost/Leave').sceneObject:GetComponent('Button'):AddClick(leave)

  retext()
  say('shown')
  if server.isOnline() then
    begin()
  else
    -- The connection is being made (or made again): the 'online' event starts the battle.
    say('waiting for the server')
  end

  function self.update()
    field.update()
    if queue[1] and queue[1].kind == 'ended' then pump() end
  end

  function self.afterCamera()
    field.afterCamera()
  end

  function self.close()
    for _, off in ipairs(offs) do off() end
    field.close()
    stage:Destroy()
    hud:Destroy()
    step_aside.restore(hidden)
  end

  return self
end

return M
