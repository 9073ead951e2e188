local stdout, stderr = io.stdout, io.stderr
-- A general utility library in the style of the well-known ones: functional helpers, strings,
-- a printf, and a few probes of the platform taken when the library loads.
local util = { _VERSION = "util 2.0" }

local unpack = table.unpack or unpack
local loadstring = loadstring or load
local format, concat = string.format, table.concat

-- Platform probes, guarded the way such libraries guard them.
util.dir_separator = package.config:sub(1, 1)
util.is_windows = util.dir_separator == "\\"
util.home = (os.getenv and os.getenv("HOME")) or (os.getenv and os.getenv("USERPROFILE")) or nil
util.tmpdir = (os.getenv and os.getenv("TMPDIR")) or "/tmp"
local has_debug, debug = pcall(require, "debug")
util.has_traceback = has_debug and type(debug.traceback) == "function"
local ok_lfs = pcall(require, "lfs")
util.has_lfs = ok_lfs

function util.printf(fmt, ...) stdout:write(format(fmt, ...)) end
function util.fprintf(f, fmt, ...) f:write(format(fmt, ...)) end
function util.warn(fmt, ...) stderr:write(format(fmt, ...), "\n") end

function util.map(f, t)
  local r = {}
  for i = 1, #t do r[i] = f(t[i]) end
  return r
end

function util.filter(f, t)
  local r = {}
  for i = 1, #t do if f(t[i]) then r[#r + 1] = t[i] end end
  return r
end

function util.reduce(f, t, acc)
  for i = 1, #t do acc = f(acc, t[i]) end
  return acc
end

function util.keys(t)
  local r = {}
  for k in pairs(t) do r[#r + 1] = k end
  table.sort(r, function(a, b) return tostring(a) < tostring(b) end)
  return r
end

function util.split(s, sep)
  local r = {}
  for piece in (s .. sep):gmatch("(.-)" .. sep:gsub("%p", "%%%0")) do r[#r + 1] = piece end
  return r
end

function util.trim(s) return (s:gsub("^%s+", ""):gsub("%s+$", "")) end

function util.memoize(f)
  local cache = {}
  return function(x)
    local v = cache[x]
    if v == nil then v = f(x) cache[x] = v end
    return v
  end
end

function util.bind1(f, a) return function(...) return f(a, ...) end end

function util.pack(...) return { n = select("#", ...), ... } end
util.unpack = unpack

-- String lambdas: "|x| x * 2".
function util.lambda(src)
  local args, body = src:match("^|([^|]*)|(.*)$")
  local chunk, err = loadstring("return function(" .. args .. ") return " .. body .. " end", "lambda", "t", {})
  if not chunk then return nil, err end
  return chunk()
end

function util.execute(cmd) return os.execute(cmd) end

function util.readfile(name)
  local f, err = io.open(name, "rb")
  if not f then return nil, err end
  local s = f:read("a")
  f:close()
  return s
end

function util.time_it(f, ...)
  local start = os.clock()
  local r = util.pack(f(...))
  return os.clock() - start, unpack(r, 1, r.n)
end

return util
