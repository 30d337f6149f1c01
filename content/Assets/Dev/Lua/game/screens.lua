-- The screen manager: one screen is shown at a time. A screen module's open(args) builds the screen and returns
-- its table, which may have update() (called every frame), afterCamera() (called every frame once the cameras have
-- moved, for UI placed over the scene) and close() (called before the next screen opens).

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

local function open(name, args)
  local ok, screen = pcall(modules[name].open, args)
  if not ok then
    log.error('[screens] %s could not open: %s', name, tostring(screen))
    return false
  end
  shown, shownName = screen or {}, name
  log.info('[screens] %s', name)
  return true
end

-- A screen that cannot open leaves the player where they were: the screen it replaced opens again.
function M.show(name, args)
  if not modules[name] then
    log.warn('[screens] there is no screen %s', tostring(name))
    return false
  end
  local previous = shownName
  closeShown()
  if open(name, args) then return true end
  if previous and previous ~= name then
    log.warn('[screens] back to %s', previous)
    open(previous)
  end
  return false
end

-- A screen that keeps failing would log every frame: its step is dropped after the first fault.
local function step(which)
  local screen = shown
  local fn = screen and screen[which]
  if fn then
    local ok, err = pcall(fn)
    if not ok then
      log.error('[screens] %s %s failed: %s', tostring(shownName), which, tostring(err))
      screen[which] = nil
    end
  end
end

function M.update() step('update') end

function M.afterCamera() step('afterCamera') end

return M
