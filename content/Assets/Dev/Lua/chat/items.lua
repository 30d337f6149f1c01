-- The items players can name in the chat: each becomes a link that opens its card. Names and descriptions are
-- the texts `chat.<id>_name` and `chat.<id>_text`; its picture is the child of the chat screen's
-- "ItemCard/Panel/Picture" named after its id (a part of Assets/Art/UI/Chat/Items/Items.svg).

local M = {}

M.list = {
  { id = 'potion' },
  { id = 'ether' },
  { id = 'sword' },
}

local byId = {}
for _, item in ipairs(M.list) do byId[item.id] = item end

--- The item of an id, or nil.
function M.get(id) return byId[id] end

--- Every name of every item in every language, longest first (so a longer name wins over one it contains),
--- each as { name = 'Healing Potion', id = 'potion' }.
function M.names()
  local texts = require 'lang/chat'
  local names = {}
  for _, item in ipairs(M.list) do
    local seen = {}
    for _, language in pairs(texts) do
      local name = language[item.id .. '_name']
      if name and not seen[name] then
        seen[name] = true
        names[#names + 1] = { name = name, id = item.id }
      end
    end
  end
  table.sort(names, function(a, b)
    if #a.name ~= #b.name then return #a.name > #b.name end
    return a.name < b.name
  end)
  return names
end

return M
