namespace Marlin.Lua;

/// <summary>The Lua half of the binding, run once when an environment is created.</summary>
internal static class Prelude
{
    public const string Code = """
local ERR, rawlog = ...
local error, select, tostring, type, pcall, load = error, select, tostring, type, pcall, load
local setmetatable, concat, traceback = setmetatable, table.concat, debug.traceback
local H = {}

-- A native function reports failure by returning ERR and the message; these raise it as a
-- Lua error, so no native frame is ever unwound by the VM.
function H.wrap0(f) return function(...) local r, m = f(...) if r == ERR then error(m, 0) end end end
function H.wrap1(f) return function(...) local r, m = f(...) if r == ERR then error(m, 0) end return r end end
local function check(r, ...) if r == ERR then error((...), 0) end return r, ... end
function H.wrapn(f) return function(...) return check(f(...)) end end

-- Fixed-arity forms skip the vararg frame setup; used for single-overload members.
local fixed = {}
function H.wrapfixed(f, n, many)
  local key = n * 2 + (many and 1 or 0)
  local make = fixed[key]
  if make == nil then
    local params = {}
    for i = 1, n do params[i] = "a" .. i end
    local p = concat(params, ", ")
    local src
    if many then
      src = "local ERR, error, check = ... return function(f) return function(" .. p .. ") return check(f(" .. p .. ")) end end"
    else
      src = "local ERR, error = ... return function(f) return function(" .. p .. ") local r, m = f(" .. p .. ") if r == ERR then error(m, 0) end return r end end"
    end
    make = load(src, "=[marlin]")(ERR, error, check)
    fixed[key] = make
  end
  return make(f)
end

function H.msgh(e)
  local msg = e
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    msg = ok and s or ("(error object is a " .. type(e) .. " value)")
  end
  return { msg, traceback(nil, 2) }
end

function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end

function H.raise(_, msg) error(msg, 0) end

function H.instance_mt(mt, methods, getters, setters, name, iget, iset)
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == ERR then error(e, 0) end
      return r
    end
    if iget ~= nil then
      local r, e = iget(self, k)
      if r == ERR then error(e, 0) end
      return r
    end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s == nil then
      if iset ~= nil then
        local r, e = iset(self, k, v)
        if r == ERR then error(e, 0) end
        return
      end
      error("cannot set member '" .. tostring(k) .. "' of " .. name, 2)
    end
    local r, e = s(self, v)
    if r == ERR then error(e, 0) end
  end
  mt.__name = name
  return mt
end

-- pairs() over a C# collection: snap(self) returns { k1, v1, k2, v2, ... }.
function H.make_pairs(snap)
  return function(self)
    local t = snap(self)
    local i = -1
    return function()
      i = i + 2
      local k = t[i]
      if k ~= nil then return k, t[i + 1] end
    end, self, nil
  end
end

function H.class_mt(cls, getters, setters, ctor, name)
  local mt = { __name = name }
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == ERR then error(e, 0) end
      return r
    end
    return nil
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s == nil then error("cannot set member '" .. tostring(k) .. "' of " .. name, 2) end
    local r, e = s(v)
    if r == ERR then error(e, 0) end
  end
  if ctor ~= nil then mt.__call = function(_, ...) return ctor(...) end end
  return setmetatable(cls, mt)
end

local log = H.wrap0(rawlog)
print = function(...)
  local n = select("#", ...)
  if n == 1 then log(tostring((...))) return end
  local parts = { ... }
  for i = 1, n do parts[i] = tostring(parts[i]) end
  log(concat(parts, "\t", 1, n))
end

return H
""";
}
