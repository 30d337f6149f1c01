-- Turns what a player typed into the chat text's markup: item names become links, known `:code:`s become
-- inline pictures. Nothing the player typed can open a tag: every `<` is shown as '‹' before any tag is added.

local M = {}

-- The height of an emoji's slot in a line of text; the picture is fitted into it.
M.EMOJI_SIZE = 28

local LESS = '‹'

--- The player's text with every character that could open a tag replaced by one that looks alike.
function M.escape(text)
  return (text:gsub('<', LESS))
end

local function link(id, shown)
  return string.format('<a link=item:%s>%s</a>', id, shown)
end

--- The inline picture of an emoji code (its file must be on disk before a text shows it).
function M.picture(code)
  return string.format('<quad name=emoji/%s.png size=%d width=1 />', code, M.EMOJI_SIZE)
end

--- The markup of a message and the emoji it names (each once, in order of first use).
--- `names` is items.names(); `known(code)` tells an emoji code the client has; `ready(code)` tells one whose
--- picture is on disk. A code that is known but not ready stays as typed, so no text names a missing file.
function M.format(text, names, known, ready)
  local escaped = M.escape(text)
  local out, used, seen = {}, {}, {}
  local i, n = 1, #escaped
  while i <= n do
    local code = escaped:match('^:([%w_]+):', i)
    local step
    if code and known(code) then
      if not seen[code] then
        seen[code] = true
        used[#used + 1] = code
      end
      out[#out + 1] = ready(code) and M.picture(code) or (':' .. code .. ':')
      step = #code + 2
    else
      for _, entry in ipairs(names) do
        if escaped:sub(i, i + #entry.name - 1) == entry.name then
          out[#out + 1] = link(entry.id, entry.name)
          step = #entry.name
          break
        end
      end
    end
    if not step then
      out[#out + 1] = escaped:sub(i, i)
      step = 1
    end
    i = i + step
  end
  return table.concat(out), used
end

return M
