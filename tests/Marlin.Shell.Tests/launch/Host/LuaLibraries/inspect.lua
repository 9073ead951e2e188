-- A human-readable dump of Lua values, in the style of the common table inspectors.
local inspect = { _VERSION = "inspect 1.0" }

local tostring, type, pairs, ipairs, rawget = tostring, type, pairs, ipairs, rawget
local getmetatable, setmetatable = getmetatable, setmetatable
local format, rep, match, gsub = string.format, string.rep, string.match, string.gsub
local sort, concat, huge = table.sort, table.concat, math.huge

inspect.KEY = setmetatable({}, { __tostring = function() return "inspect.KEY" end })
inspect.METATABLE = setmetatable({}, { __tostring = function() return "inspect.METATABLE" end })

local function smartQuote(str)
  if match(str, '"') and not match(str, "'") then return "'" .. str .. "'" end
  return '"' .. gsub(str, '"', '\\"') .. '"'
end

local shortEscapes = { ["\a"] = "\\a", ["\b"] = "\\b", ["\f"] = "\\f", ["\n"] = "\\n", ["\r"] = "\\r", ["\t"] = "\\t", ["\v"] = "\\v", ["\127"] = "\\127" }
local function escape(str)
  return (gsub(gsub(str, "\\", "\\\\"), "[%c\127]", function(c) return shortEscapes[c] or format("\\%d", c:byte()) end))
end

local function isIdentifier(str)
  return type(str) == "string" and match(str, "^[_%a][_%a%d]*$") ~= nil
end

local function isSequenceKey(k, length)
  return type(k) == "number" and math.type(k) == "integer" and k >= 1 and k <= length
end

local typeOrder = { number = 1, boolean = 2, string = 3, table = 4, ["function"] = 5, userdata = 6, thread = 7 }
local function sortKeys(a, b)
  local ta, tb = type(a), type(b)
  if ta == tb and (ta == "string" or ta == "number") then return a < b end
  local oa, ob = typeOrder[ta] or huge, typeOrder[tb] or huge
  if oa == ob then return tostring(a) < tostring(b) end
  return oa < ob
end

local function getKeys(t)
  local length = #t
  local keys = {}
  for k in pairs(t) do
    if not isSequenceKey(k, length) then keys[#keys + 1] = k end
  end
  sort(keys, sortKeys)
  return keys, length
end

local function countCycles(x, cycles)
  if type(x) ~= "table" then return end
  if cycles[x] then
    cycles[x] = cycles[x] + 1
  else
    cycles[x] = 1
    for k, v in pairs(x) do countCycles(k, cycles) countCycles(v, cycles) end
    countCycles(getmetatable(x), cycles)
  end
end

function inspect.inspect(root, options)
  options = options or {}
  local depth = options.depth or huge
  local newline = options.newline or "\n"
  local indent = options.indent or "  "
  local cycles, ids, seen, nextId, buf = {}, {}, {}, 0, {}
  countCycles(root, cycles)

  local function puts(...)
    for i = 1, select("#", ...) do buf[#buf + 1] = select(i, ...) end
  end

  local function tabify(level) puts(newline, rep(indent, level)) end

  local function getId(v)
    local id = ids[v]
    if not id then nextId = nextId + 1 id = nextId ids[v] = id end
    return tostring(id)
  end

  local putValue
  local function putKey(k, level)
    if isIdentifier(k) then return puts(k) end
    puts("[") putValue(k, level) puts("]")
  end

  function putValue(v, level)
    local tv = type(v)
    if tv == "string" then
      puts(smartQuote(escape(v)))
    elseif tv == "number" or tv == "boolean" or tv == "nil" or tv == "cdata" then
      puts(tostring(v))
    elseif tv == "table" then
      if cycles[v] > 1 then
        if seen[v] then puts("<table ", getId(v), ">") return end
        seen[v] = true
        puts("<", getId(v), ">")
      end
      if level >= depth then puts("{...}") return end
      local keys, length = getKeys(v)
      local mt = getmetatable(v)
      puts("{")
      local count = 0
      for i = 1, length do
        if count > 0 then puts(",") end
        puts(" ") putValue(v[i], level + 1)
        count = count + 1
      end
      for _, k in ipairs(keys) do
        if count > 0 then puts(",") end
        tabify(level + 1) putKey(k, level + 1) puts(" = ") putValue(v[k], level + 1)
        count = count + 1
      end
      if type(mt) == "table" then
        if count > 0 then puts(",") end
        tabify(level + 1) puts("<metatable> = ") putValue(mt, level + 1)
      end
      if #keys > 0 or type(mt) == "table" then tabify(level) elseif length > 0 then puts(" ") end
      puts("}")
    else
      puts("<", tv, " ", getId(v), ">")
    end
  end

  putValue(root, 0)
  return concat(buf)
end

setmetatable(inspect, { __call = function(_, root, options) return inspect.inspect(root, options) end })

return inspect
