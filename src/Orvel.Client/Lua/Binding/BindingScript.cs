/*
 * Supplies the Lua text that stands between scripts and host functions. SOURCE first copies the
 * library functions it needs into locals, because its next steps remove or replace globals such as
 * debug and load, and then fills the table B that it returns. A failed host call returns FAILED
 * and a message: the metatables made by B.class and B.statics test for it on property access,
 * FixedWrapper and MANY_WRAPPER on function calls. B.handler leaves an error that is neither
 * string nor number in B.errors, its value at 1 and its log text at 2, until the next such error
 * overwrites both.
 */
namespace Orvel.Client.Lua.Binding;

/// <summary>The Lua half of the binding, run once in every new environment before any game script.</summary>
internal static class BindingScript
{
    /// <summary>
    /// Lua shows a chunk name that starts with "=" as it stands, without that sign, so positions
    /// inside the binding read like binding:12 in messages and tracebacks. Without the sign Lua
    /// would treat the name as source text and print [string "binding"]:12. The same short name is
    /// what B.watchdog reports as short_src when the function it stops belongs to this chunk.
    /// </summary>
    public const string CHUNK_NAME = "=binding";

    /// <summary>Called with the failure marker and the developer-mode flag; returns the helpers the host keeps references to.</summary>
    public const string SOURCE = """
        local FAILED, DEVELOPER = ...
        local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
        local rawgetmetatable = debug.getmetatable
        local tostring, type, error, select, pcall, next, rawget = tostring, type, error, select, pcall, next, rawget
        local setmetatable, pairs, format, concat, sqrt, find = setmetatable, pairs, string.format, table.concat, math.sqrt, string.find
        local rawload = load
        local TRACEBACK = "\nstack traceback:\n"

        -- Scripts run only text the host serves: no native libraries, no files, no precompiled chunks.
        package.loadlib = nil
        package.searchpath = nil
        package.cpath = ""
        package.path = ""
        for i = #package.searchers, 2, -1 do package.searchers[i] = nil end
        io, package.loaded.io = nil, nil
        loadfile, dofile = nil, nil
        local keep = { time = true, clock = true, date = true, difftime = true }
        for name in pairs(os) do
          if not keep[name] then os[name] = nil end
        end
        function load(chunk, chunkname, _, ...)
          if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
          return rawload(chunk, chunkname, "t")
        end

        -- The watchdog's count hook is the host's; this one only makes Lua's own hook function known to it.
        sethook(function() end, "", 1 << 30)
        if not DEVELOPER then
          debug = { traceback = traceback, getinfo = getinfo }
          package.loaded.debug = debug
        end

        local B = { select = select }

        -- A host function's error: raised at the script's call, unless it already carries a traceback from a
        -- nested call (then its position is in there), and never turned into text when it is not a string.
        function B.raise(message)
          if type(message) == "string" and not find(message, TRACEBACK, 1, true) then error(message, 3) end
          error(message, 0)
        end

        local function show(value)
          if type(value) == "string" then return format("%q", value) end
          local ok, text = pcall(tostring, value)
          return ok and type(text) == "string" and text or "(" .. type(value) .. ")"
        end

        -- An error value as log text: its own __tostring, else a table's first entries.
        function B.describe(value)
          local mt = rawgetmetatable(value)
          if type(value) ~= "table" or (type(mt) == "table" and rawget(mt, "__tostring") ~= nil) then return show(value) end
          local parts, key, item = {}, nil, nil
          for i = 1, 8 do
            key, item = next(value, key)
            if key == nil then break end
            parts[i] = (type(key) == "string" and key or "[" .. show(key) .. "]") .. " = " .. show(item)
          end
          if key ~= nil and next(value, key) ~= nil then parts[#parts + 1] = "..." end
          return "{ " .. concat(parts, ", ") .. " }"
        end

        -- Strings get one traceback; any other error value passes on as it is, its text and traceback kept
        -- here for the host to log.
        local errors = {}
        B.errors = errors
        function B.handler(message)
          local kind = type(message)
          if kind == "string" then
            if find(message, TRACEBACK, 1, true) then return message end
            return traceback(message, 2)
          elseif kind == "number" then
            return traceback(tostring(message), 2)
          end
          local ok, text = pcall(B.describe, message)
          errors[1], errors[2] = message, traceback("error object " .. (ok and text or "(cannot be shown)"), 2)
          return message
        end

        -- Called by Lua's hook once the host's watchdog has found a callback running too long.
        function B.watchdog(check)
          return function()
            local message = check()
            if message == nil or message == FAILED then return end
            local info = getinfo(2, "Sl")
            if info ~= nil and info.currentline ~= nil and info.currentline >= 0 then
              message = format("%s; stopped at %s:%d", message, info.short_src, info.currentline)
            end
            error(message, 0)
          end
        end

        function B.get(t, k) return t[k] end
        function B.set(t, k, v) t[k] = v end

        B.handles = setmetatable({}, { __mode = "v" })

        -- Methods are wrapped host functions; getters and setters are the raw ones, checked here for the
        -- failure marker so a property access costs one Lua call.
        -- index and newindex (raw, may be nil) serve keys that name no member, such as a row's columns.
        function B.class(name, methods, getters, setters, collect, describe, index, newindex)
          local mt = { __name = name, __metatable = name, __gc = collect, __tostring = describe }
          function mt.__index(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local r, message = g(o)
              if r == FAILED then error(message, 2) end
              return r
            end
            if index ~= nil and type(k) == "string" then
              local r, message = index(o, k)
              if r == FAILED then error(message, 2) end
              return r
            end
            return nil
          end
          function mt.__newindex(o, k, v)
            local s = setters[k]
            if s == nil and newindex ~= nil and type(k) == "string" then
              local r, message = newindex(o, k, v)
              if r == FAILED then error(message, 2) end
              return
            end
            if s == nil then error(format("%s has no settable member '%s'", name, tostring(k)), 2) end
            local r, message = s(o, v)
            if r == FAILED then error(message, 2) end
          end
          return mt
        end

        function B.statics(name, methods, getters, setters)
          local t = {}
          for k, f in pairs(methods) do t[k] = f end
          local new = methods.New
          return setmetatable(t, {
            __metatable = name,
            __tostring = function() return name end,
            -- A type with a constructor can be called like one: HttpGet(url, callback) is HttpGet.New(url, callback).
            __call = new and function(_, ...) return new(...) end,
            __index = function(_, k)
              local g = getters[k]
              if g ~= nil then
                local r, message = g()
                if r == FAILED then error(message, 2) end
                return r
              end
              return nil
            end,
            __newindex = function(_, k, v)
              local s = setters[k]
              if s == nil then error(format("%s has no settable member '%s'", name, tostring(k)), 2) end
              local r, message = s(v)
              if r == FAILED then error(message, 2) end
            end,
          })
        end

        function B.print(write)
          return function(...)
            local parts = {}
            for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
            return write(concat(parts, "\t"))
          end
        end

        local Vector2 = { __name = "Vector2" }
        Vector2.__index = Vector2
        function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
        function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
        function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
        function Vector2.__mul(a, b)
          if type(a) == "number" then a, b = b, a end
          return Vector2.New(a.x * b, a.y * b)
        end
        function Vector2.__div(a, d) return Vector2.New(a.x / d, a.y / d) end
        function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
        function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
        function Vector2.__tostring(a) return format("(%g, %g)", a.x, a.y) end
        function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
        function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
        B.Vector2 = Vector2

        local Vector3 = { __name = "Vector3" }
        Vector3.__index = Vector3
        function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
        function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
        function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
        function Vector3.__mul(a, b)
          if type(a) == "number" then a, b = b, a end
          return Vector3.New(a.x * b, a.y * b, a.z * b)
        end
        function Vector3.__div(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
        function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
        function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
        function Vector3.__tostring(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end
        function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
        function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function Vector3.Cross(a, b) return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
        B.Vector3 = Vector3

        return B
        """;

    /// <summary>
    /// The Lua wrapper of a host function with a fixed number of parameters: it raises the host's error in Lua,
    /// at the script's call (the raise function is given as <c>error</c>).
    /// </summary>
    public static string FixedWrapper(int parameters, bool oneResult)
    {
        // The same list serves as the wrapper's parameters and as the arguments passed on, so it
        // decides what the host function sees. For 2 it is "a1, a2": a script that passes one
        // value still delivers two, the second nil, and a third value is dropped. For 0 the range
        // is empty and both pairs of parentheses stay empty. A negative count gives "...", which
        // forwards exactly what the script passed; functions with optional trailing arguments,
        // such as Tweens.Restart, register with -1 so that the host can tell how many came.
        var list = parameters < 0 ? "..." : string.Join(", ", Enumerable.Range(1, parameters).Select(i => "a" + i));
        // The leading space is needed because the text lands directly after the "end" of the
        // failure test, and "endreturn" would not parse. Without a declared result the wrapper
        // returns nothing, even if the host function pushed a value. With one, only the first
        // value reaches the script, and a host function that pushed none gives nil.
        var tail = oneResult ? " return r" : "";
        // For (2, true) the inner part reads: function(a1, a2) local r, m = c(a1, a2) if r ==
        // FAILED then error(m, 2) end return r end. The chunk runs in two stages: it takes the
        // marker and the raise function, then returns a maker that takes the native function c, so
        // one compiled chunk can wrap any number of functions of the same shape. B.raise has one
        // parameter and ignores the 2. Its own level 3 counts itself, this wrapper and then the
        // script, so the wrapper must call it directly; another function in between would shift
        // the reported position.
        return $"local FAILED, error = ... return function(c) return function({list}) local r, m = c({list}) if r == FAILED then error(m, 2) end{tail} end end";
    }

    /// <summary>The wrapper of a host function that returns any number of values.</summary>
    public const string MANY_WRAPPER = """
        local FAILED, error, select = ...
        local function pass(...)
          local r = ...
          if r == FAILED then error((select(2, ...)), 2) end
          return ...
        end
        return function(c) return function(...) return pass(c(...)) end end
        """;
}
