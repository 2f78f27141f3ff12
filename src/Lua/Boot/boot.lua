-- Runs once in every new state, before any script. Receives the host table the binding keeps in the registry.
local host = ...
local error, type, tostring, select, setmetatable, rawset, pairs = error, type, tostring, select, setmetatable, rawset, pairs
local traceback = debug.traceback
local next = next
local co_create, co_resume, co_status = coroutine.create, coroutine.resume, coroutine.status

-- Scripts get no file system, process or native-library access; modules come only from host searchers.
io = nil
dofile = nil
loadfile = nil
package.loadlib = nil
package.path = ""
package.cpath = ""
do
  local s = package.searchers
  for i = #s, 2, -1 do s[i] = nil end
end
if os then
  os = { clock = os.clock, time = os.time, date = os.date, difftime = os.difftime }
end
debug = { traceback = debug.traceback, getinfo = debug.getinfo }

-- Precompiled chunks are never loadable from script code.
local raw_load = load
load = function(chunk, name, mode, ...)
  if select("#", ...) > 0 then return raw_load(chunk, name, "t", ...) end
  return raw_load(chunk, name, "t")
end

host.msgh = function(m)
  if type(m) ~= "string" then m = tostring(m) end
  return traceback(m, 2)
end

-- Host callbacks answer (true, result) or (false, message); the error is raised here, on the Lua side.
-- Every result passes through: methods with ref/out parameters answer their final values after the result.
local function check(ok, ...)
  if ok then return ... end
  error((...), 2)
end
local function wrap(c)
  return function(...)
    return check(c(...))
  end
end
host.wrap = wrap

host.instance_mt = function(name, cmethods, getters, setters, idxget, idxset, idxstr, gc, eq, tostr, call)
  local methods = {}
  for k, c in pairs(cmethods) do methods[k] = wrap(c) end
  local mt = { __name = name, __gc = gc }
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local ok, r = g(o)
      if ok then return r end
      error(r, 2)
    end
    if idxget ~= nil and (idxstr or type(k) ~= "string") then
      local ok, r = idxget(o, k)
      if ok then return r end
      error(r, 2)
    end
    error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local ok, r = s(o, v)
      if ok then return end
      error(r, 2)
    end
    if idxset ~= nil and (idxstr or type(k) ~= "string") then
      local ok, r = idxset(o, k, v)
      if ok then return end
      error(r, 2)
    end
    error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
  end
  mt.__eq = wrap(eq)
  mt.__tostring = wrap(tostr)
  if call ~= nil then mt.__call = wrap(call) end
  local len = getters.Count or getters.Length
  if len ~= nil then
    mt.__len = function(o)
      local ok, r = len(o)
      if ok then return r end
      error(r, 2)
    end
  end
  return mt
end

-- A class table is an empty proxy: statics, constants, enum values and nested types live in a table behind it,
-- so a script can neither replace a method nor shadow a constant (Defines.FISH_LAYER = 3 raises an error).
host.class_table = function(name, cmethods, statics, getters, setters, ctor, find)
  local constants = {}
  for k in pairs(statics) do constants[k] = true end
  for k, c in pairs(cmethods) do statics[k] = wrap(c) end
  setmetatable(statics, {
    __index = function(t, k)
      local g = getters[k]
      if g ~= nil then
        local ok, r = g()
        if ok then return r end
        error(r, 2)
      end
      if type(k) == "string" then
        local ok, v = find(name .. "." .. k)
        if not ok then error(v, 2) end
        if v ~= nil and v ~= true then
          rawset(t, k, v)
          return v
        end
      end
      error("'" .. tostring(k) .. "' is not a static member of " .. name, 2)
    end,
  })
  return setmetatable({}, {
    __name = "type " .. name,
    __index = statics,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s ~= nil then
        local ok, r = s(v)
        if ok then return end
        error(r, 2)
      end
      if constants[k] then
        error("'" .. tostring(k) .. "' is a constant of " .. name .. " and cannot be set", 2)
      end
      if cmethods[k] ~= nil then
        error("'" .. tostring(k) .. "' is a static method of " .. name .. " and cannot be replaced", 2)
      end
      error("cannot set static '" .. tostring(k) .. "' on " .. name, 2)
    end,
    __pairs = function() return next, statics, nil end,
    __call = ctor ~= nil and function(_, ...)
      local ok, r = ctor(...)
      if ok then return r end
      error(r, 2)
    end or nil,
    __tostring = function() return "type " .. name end,
  })
end

-- Namespace tables resolve registered names lazily: types.Ombrel.Player, or types["Ombrel.Player"].
host.namespaces = function(find)
  local function namespace(prefix)
    return setmetatable({}, {
      __name = "namespace",
      __index = function(t, k)
        if type(k) ~= "string" then return nil end
        local full = prefix == "" and k or (prefix .. "." .. k)
        local ok, v = find(full)
        if not ok then error(v, 2) end
        if v == true then v = namespace(full) end
        if v ~= nil then rawset(t, k, v) end
        return v
      end,
      __newindex = function() error("type tables are read-only", 2) end,
      __tostring = function() return "namespace " .. prefix end,
    })
  end
  return namespace("")
end

host.searcher = function(c)
  local s = package.searchers
  s[#s + 1] = function(name)
    local ok, f, where = c(name)
    if not ok then error(f, 0) end
    if f == nil then return "\n\tno script '" .. tostring(name) .. "' from the host" end
    return f, where
  end
end

-- Routines: a Lua function run as a coroutine that the host steps once per MoveNext.
host.routine_new = function(f, ...)
  local n, args = select("#", ...), { ... }
  if n == 0 then return co_create(f) end
  return co_create(function() return f(table.unpack(args, 1, n)) end)
end

host.routine_step = function(co)
  local ok, v = co_resume(co)
  if not ok then error(traceback(co, tostring(v)), 0) end
  return co_status(co) ~= "dead", v
end
