-- The UI demo's game driver: once the demo scene is in, it fits the content to the safe area, marks tiles gray
-- and dark, and listens to the link text and the long-press list, printing what it hears.

local driver = {}
local ready = false

local function say(text)
  print('[uidemo] ' .. text)
  local status = Engine.SceneObject.Find('Status')
  if status then ComponentExtension.SetText(status.node, text) end
end

local function setUp()
  local canvas = Engine.SceneObject.Find('Canvas')
  local content = Engine.SceneObject.Find('Content')
  local safe = canvas and L2U.FindChild(canvas, 'SafeArea')
  if not (content and safe) then return false end
  content.node:SetParent(safe.node, false)

  local chat = Engine.SceneObject.Find('Chat'):GetComponent('LinkSpriteText')
  chat.onLinkClick:AddListener(function(target) say('link clicked: ' .. target) end)

  for i = 0, 2 do
    local row = Engine.SceneObject.Find('Row ' .. i)
    local listener = ClickEventTriggerListener.Get(row.node)
    -- A slow repeat, so a held row counts its presses plainly even when frames come late.
    listener.LongPressInvokeRepeatTime = 0.3
    listener.onLongPress = function(n) say('row ' .. i .. ' long press ' .. n) end
    listener.onLongPressEnd = function() say('row ' .. i .. ' long press end') end
  end

  SceneObjectExtension.SetGrayRecursively(Engine.SceneObject.Find('Gray Emblem'))
  SceneObjectExtension.SetBlack(Engine.SceneObject.Find('Dark Tile'):GetComponent('Image'))
  say('ready')
  return true
end

function driver.start() end

function driver.update()
  if not ready then ready = setUp() end
end

return driver
