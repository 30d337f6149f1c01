-- The chat room: every logged-in player's messages (server.on('chat')), an input field with Send (Enter sends
-- too), a quick-insert row of emoji and item names, and Back to the menu. In a message, item names are links
-- that open the item's card, and known `:code:`s are pictures fetched once into the data folder (chat/emoji).
-- Offline the status says so and nothing is sent; the room takes messages again when the server is back.
--
-- Log lines: "[chat] shown", "[chat] message from <name> shown" (once its pictures are in), "[chat] sent",
-- "[chat] item card <id> shown", "[chat] item card closed", "[chat] offline", "[chat] online".

local i18n = require 'game/i18n'
local screens = require 'game/screens'
local server = require 'game/server'
local emoji = require 'chat/emoji'
local items = require 'chat/items'
local markup = require 'chat/markup'

local M = {}

M.TEMPLATE = 'Assets/Art/UI/Chat/ChatScreen'
-- What the server takes in one message.
M.MAX_BYTES = 500
-- Older rows are dropped past this many.
M.MAX_ROWS = 60

local ONLINE_COLOUR = { 0.56, 0.84, 0.58 }
local OFFLINE_COLOUR = { 1, 0.62, 0.42 }

local function say(text, ...) log.info('[chat] ' .. text, ...) end

local function clock(time)
  if type(time) ~= 'number' or not os or not os.date then return '' end
  return os.date('%H:%M', time)
end

local function trim(text) return (text:gsub('^%s+', ''):gsub('%s+$', '')) end

function M.open()
  local root = Engine.UI.Instantiate(M.TEMPLATE)
  local node = root.node
  local function find(path)
    local found = node:Find(path)
    if not found then error('the chat screen has no ' .. path) end
    return found
  end

  local self = { rows = {}, offs = {}, notice = nil, card = nil, closed = false }
  local names = items.names()
  local content = find('Messages/Content')
  local rowTemplate = find('Messages/Content/Row')
  local status = find('Status')
  local field = find('Input').sceneObject:GetComponent('InputField')
  local send = find('Send').sceneObject:GetComponent('Button')
  local card = find('ItemCard')

  local function showStatus()
    local online = server.isOnline()
    local text = self.notice or i18n.t(online and 'chat.online' or 'chat.offline')
    local colour = (online and not self.notice) and ONLINE_COLOUR or OFFLINE_COLOUR
    status:SetText(text)
    status:SetColor(colour[1], colour[2], colour[3])
    send.interactable = online
  end

  local function showCard(id)
    local item = items.get(id)
    if not item then
      log.warn('[chat] a link to an unknown item %s', tostring(id))
      return
    end
    self.card = id
    for _, other in ipairs(items.list) do
      find('ItemCard/Panel/Picture/' .. other.id).sceneObject:SetActive(other.id == id)
    end
    find('ItemCard/Panel/Name'):SetText(i18n.t('chat.' .. id .. '_name'))
    find('ItemCard/Panel/Description'):SetText(i18n.t('chat.' .. id .. '_text'))
    card.sceneObject:SetActive(true)
    say('item card %s shown', id)
  end

  local function closeCard()
    if not self.card then return end
    self.card = nil
    card.sceneObject:SetActive(false)
    say('item card closed')
  end

  local function onLink(target)
    local id = tostring(target):match('^item:(.+)$')
    if id then showCard(id) end
  end

  -- A message's text is set again once its pictures are on disk; until then its codes show as typed.
  local function render(row)
    local shown = markup.format(row.message.text, names, emoji.known, emoji.ready)
    local ok, problem = pcall(function() row.text.text = shown end)
    if not ok then
      log.warn('[chat] a message picture could not be read (%s); showing the codes', tostring(problem))
      row.text.text = markup.format(row.message.text, names, emoji.known, function() return false end)
    end
  end

  local function addRow(message)
    local clone = rowTemplate:Clone(content)
    clone.sceneObject:SetActive(true)
    clone:Find('Header'):SetText(string.format('%s  ·  %s', markup.escape(tostring(message.from)), clock(message.time)))
    local row = { node = clone, message = message, text = clone:Find('Text').sceneObject:GetComponent('LinkSpriteText') }
    row.text.onLinkClick:AddListener(onLink)
    self.rows[#self.rows + 1] = row
    if #self.rows > M.MAX_ROWS then
      table.remove(self.rows, 1).node.sceneObject:Destroy()
    end
    local _, used = markup.format(message.text, names, emoji.known, emoji.ready)
    render(row)
    emoji.fetch(used, function()
      if self.closed or row.node.sceneObject.isDestroyed then return end
      render(row)
      say('message from %s shown', tostring(message.from))
    end)
  end

  local function insert(text)
    local typed = field.text
    local gap = (typed == '' or typed:match('%s$')) and '' or ' '
    field.text = typed .. gap .. text .. ' '
  end

  local function sendTyped()
    local text = trim(field.text)
    if text == '' then return end
    if #text > M.MAX_BYTES then
      self.notice = i18n.t('chat.tooLong', M.MAX_BYTES)
      showStatus()
      return
    end
    self.notice = nil
    -- Offline, the text stays in the field for when the server is back.
    if server.chat(text) then
      field.text = ''
      say('sent')
    end
    showStatus()
  end

  -- The quick-insert row: one button per emoji (its picture once fetched) and one per item (its name).
  local emojiTemplate = find('Quick/Emoji/Button')
  for _, code in ipairs(emoji.codes) do
    local button = emojiTemplate:Clone(find('Quick/Emoji'))
    button.sceneObject:SetActive(true)
    local picture = button:Find('Picture').sceneObject:GetComponent('LinkSpriteText')
    picture.text = ':' .. code .. ':'
    button:AddClick(function() insert(':' .. code .. ':') end)
    emoji.fetch({ code }, function()
      if self.closed or not emoji.ready(code) then return end
      local ok = pcall(function()
        picture.text = markup.picture(code)
      end)
      if not ok then picture.text = ':' .. code .. ':' end
    end)
  end
  local itemTemplate = find('Quick/Items/Button')
  local itemButtons = {}
  for _, item in ipairs(items.list) do
    local button = itemTemplate:Clone(find('Quick/Items'))
    button.sceneObject:SetActive(true)
    button:AddClick(function() insert(i18n.t('chat.' .. item.id .. '_name')) end)
    itemButtons[#itemButtons + 1] = { node = button:Find('Text'), id = item.id }
  end

  local function retext()
    find('Title'):SetText(i18n.t('chat.title'))
    find('Back/Text'):SetText(i18n.t('chat.back'))
    find('Send/Text'):SetText(i18n.t('chat.send'))
    find('Input/Placeholder'):SetText(i18n.t('chat.placeholder'))
    find('Quick/Label'):SetText(i18n.t('chat.insert'))
    find('ItemCard/Panel/Close/Text'):SetText(i18n.t('chat.close'))
    for _, button in ipairs(itemButtons) do button.node:SetText(i18n.t('chat.' .. button.id .. '_name')) end
    if self.card then showCard(self.card) end
    showStatus()
  end

  find('Back'):AddClick(function() screens.show('menu') end)
  find('Send'):AddClick(sendTyped)
  find('ItemCard/Panel/Close'):AddClick(closeCard)
  card:AddClick(closeCard)
  -- A click on the card itself is not a click on the shade behind it.
  find('ItemCard/Panel'):AddClick(function() end)

  self.offs[#self.offs + 1] = i18n.onChange(retext)
  self.offs[#self.offs + 1] = server.on('chat', addRow)
  self.offs[#self.offs + 1] = server.on('online', function()
    say('online')
    showStatus()
  end)
  self.offs[#self.offs + 1] = server.on('lost', function()
    say('offline')
    showStatus()
  end)
  retext()
  say('shown')
  if not server.isOnline() then say('offline') end

  local screen = {}

  function screen.update()
    if Engine.Input.GetKeyDown('Enter') then sendTyped() end
    if Engine.Input.GetKeyDown('Escape') then closeCard() end
  end

  function screen.close()
    self.closed = true
    for _, off in ipairs(self.offs) do off() end
    root:Destroy()
  end

  return screen
end

return M
