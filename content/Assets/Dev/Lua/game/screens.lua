-- The screen manager: one screen is shown at a time. A screen module's open(args) builds the screen and returns
-- its table, which may have update() (called every frame) and close() (called before the next screen opens).

local M = {}

local modules = {}
local shown, shownName

function M.register(name, module)
  assert(type(name) == 'string' and type(module) == 'table' and type(module.open) == 'function',
    'screens.register needs a name and a module with open(args)')
  modules[name] = module
end

function M.isRegistered(name) return modules[name] ~= nil end

function M.current() return shownName end

-- A screen that fails to close or open is logged; the game goes on with the next screen, or none.
local function closeShown()
  local screen = shown
  shown, shownName = nil, nil
  if screen and screen.close then
    local ok, err = pcall(screen.close)
    if not ok then log.error('[screens] closing failed: %s', tostring(err)) end
  end
end

function M.show(name, args)
  local module = modules[name]
  if not module then
    log.warn('[screens] there is no screen %s', tostring(name))
    return false
  end
  closeShown()
  local ok, screen = pcall(module.open, args)
  if not ok then
    log.error('[screens] %s could not open: %s', name, tostring(screen))
    return false
  end
  shown, shownName = screen or {}, name
  log.info('[screens] %s', name)
  return true
end

function M.update()
  local screen = shown
  if screen and screen.update then
    local ok, err = pcall(screen.update)
    -- A screen that keeps failing would log every frame: drop its update after the first fault.
    if not ok then
      log.error('[screens] %s update failed: %s', tostring(shownName), tostring(err))
      screen.update = nil
    end
  end
end

return M
