--
-- A small JSON codec in pure Lua, in the style of the widely used single-file libraries.
--
local json = { _version = "0.9.0" }

local byte, char, find, format, gsub, sub = string.byte, string.char, string.find, string.format, string.gsub, string.sub
local concat, select, type, tostring, error, pairs, ipairs = table.concat, select, type, tostring, error, pairs, ipairs
local floor, huge, mtype = math.floor, math.huge, math.type
-- Some codecs keep a debug writer for their own diagnostics.
local write = io.write

-------------------------------------------------------------------------------
-- Encode
-------------------------------------------------------------------------------

local escape_char_map = {
  ["\\"] = "\\\\", ["\""] = "\\\"", ["\b"] = "\\b", ["\f"] = "\\f",
  ["\n"] = "\\n", ["\r"] = "\\r", ["\t"] = "\\t",
}

local function escape_char(c)
  return escape_char_map[c] or format("\\u%04x", byte(c))
end

local encode

local function encode_table(val, stack)
  local res = {}
  stack = stack or {}
  if stack[val] then error("circular reference") end
  stack[val] = true
  if rawget(val, 1) ~= nil or next(val) == nil then
    local n = 0
    for k in pairs(val) do
      if type(k) ~= "number" then error("invalid table: mixed or invalid key types") end
      n = n + 1
    end
    if n ~= #val then error("invalid table: sparse array") end
    for _, v in ipairs(val) do res[#res + 1] = encode(v, stack) end
    stack[val] = nil
    return "[" .. concat(res, ",") .. "]"
  end
  local keys = {}
  for k in pairs(val) do
    if type(k) ~= "string" then error("invalid table: mixed or invalid key types") end
    keys[#keys + 1] = k
  end
  table.sort(keys)
  for _, k in ipairs(keys) do
    res[#res + 1] = encode(k, stack) .. ":" .. encode(val[k], stack)
  end
  stack[val] = nil
  return "{" .. concat(res, ",") .. "}"
end

local function encode_number(val)
  if val ~= val or val <= -huge or val >= huge then
    error("unexpected number value '" .. tostring(val) .. "'")
  end
  if mtype(val) == "integer" then return format("%d", val) end
  return format("%.14g", val)
end

local type_func_map = {
  ["nil"] = function() return "null" end,
  ["table"] = encode_table,
  ["string"] = function(val) return '"' .. gsub(val, '[%c"\\]', escape_char) .. '"' end,
  ["number"] = encode_number,
  ["boolean"] = tostring,
}

encode = function(val, stack)
  local f = type_func_map[type(val)]
  if f then return f(val, stack) end
  error("unexpected type '" .. type(val) .. "'")
end

function json.encode(val) return (encode(val)) end

-------------------------------------------------------------------------------
-- Decode
-------------------------------------------------------------------------------

local function create_set(...)
  local res = {}
  for i = 1, select("#", ...) do res[select(i, ...)] = true end
  return res
end

local space_chars = create_set(" ", "\t", "\r", "\n")
local delim_chars = create_set(" ", "\t", "\r", "\n", "]", "}", ",")
local escape_chars = create_set("\\", "/", '"', "b", "f", "n", "r", "t", "u")
local literals = create_set("true", "false", "null")
local literal_map = { ["true"] = true, ["false"] = false, ["null"] = nil }

local function next_char(str, idx, set, negate)
  for i = idx, #str do
    if set[sub(str, i, i)] ~= negate then return i end
  end
  return #str + 1
end

local function decode_error(str, idx, msg)
  local line_count, col_count = 1, 1
  for i = 1, idx - 1 do
    col_count = col_count + 1
    if sub(str, i, i) == "\n" then line_count = line_count + 1 col_count = 1 end
  end
  error(format("%s at line %d col %d", msg, line_count, col_count))
end

local function codepoint_to_utf8(n)
  return utf8.char(n)
end

local function parse_unicode_escape(s)
  local n1 = tonumber(sub(s, 1, 4), 16)
  local n2 = tonumber(sub(s, 7, 10), 16)
  if n2 then return codepoint_to_utf8((n1 - 0xd800) * 0x400 + (n2 - 0xdc00) + 0x10000) end
  return codepoint_to_utf8(n1)
end

local parse

local function parse_string(str, i)
  local res, j, k = "", i + 1, i + 1
  while j <= #str do
    local x = byte(str, j)
    if x < 32 then
      decode_error(str, j, "control character in string")
    elseif x == 92 then
      res = res .. sub(str, k, j - 1)
      j = j + 1
      local c = sub(str, j, j)
      if c == "u" then
        local hex = str:match("^[dD][89aAbB]%x%x\\u%x%x%x%x", j + 1) or str:match("^%x%x%x%x", j + 1)
          or decode_error(str, j - 1, "invalid unicode escape in string")
        res = res .. parse_unicode_escape(hex)
        j = j + #hex
      else
        if not escape_chars[c] then decode_error(str, j - 1, "invalid escape char '" .. c .. "' in string") end
        res = res .. (c == "b" and "\b" or c == "f" and "\f" or c == "n" and "\n" or c == "r" and "\r" or c == "t" and "\t" or c)
      end
      k = j + 1
    elseif x == 34 then
      return res .. sub(str, k, j - 1), j + 1
    end
    j = j + 1
  end
  decode_error(str, i, "expected closing quote for string")
end

local function parse_number(str, i)
  local x = next_char(str, i, delim_chars)
  local s = sub(str, i, x - 1)
  local n = tonumber(s)
  if not n then decode_error(str, i, "invalid number '" .. s .. "'") end
  return n, x
end

local function parse_literal(str, i)
  local x = next_char(str, i, delim_chars)
  local word = sub(str, i, x - 1)
  if not literals[word] then decode_error(str, i, "invalid literal '" .. word .. "'") end
  return literal_map[word], x
end

local function parse_array(str, i)
  local res, n = {}, 1
  i = i + 1
  while 1 do
    local x
    i = next_char(str, i, space_chars, true)
    if sub(str, i, i) == "]" then i = i + 1 break end
    x, i = parse(str, i)
    res[n] = x
    n = n + 1
    i = next_char(str, i, space_chars, true)
    local chr = sub(str, i, i)
    i = i + 1
    if chr == "]" then break end
    if chr ~= "," then decode_error(str, i, "expected ']' or ','") end
  end
  return res, i
end

local function parse_object(str, i)
  local res = {}
  i = i + 1
  while 1 do
    local key, val
    i = next_char(str, i, space_chars, true)
    if sub(str, i, i) == "}" then i = i + 1 break end
    if sub(str, i, i) ~= '"' then decode_error(str, i, "expected string for key") end
    key, i = parse(str, i)
    i = next_char(str, i, space_chars, true)
    if sub(str, i, i) ~= ":" then decode_error(str, i, "expected ':' after key") end
    i = next_char(str, i + 1, space_chars, true)
    val, i = parse(str, i)
    res[key] = val
    i = next_char(str, i, space_chars, true)
    local chr = sub(str, i, i)
    i = i + 1
    if chr == "}" then break end
    if chr ~= "," then decode_error(str, i, "expected '}' or ','") end
  end
  return res, i
end

local char_func_map = {
  ['"'] = parse_string, ["0"] = parse_number, ["1"] = parse_number, ["2"] = parse_number,
  ["3"] = parse_number, ["4"] = parse_number, ["5"] = parse_number, ["6"] = parse_number,
  ["7"] = parse_number, ["8"] = parse_number, ["9"] = parse_number, ["-"] = parse_number,
  ["t"] = parse_literal, ["f"] = parse_literal, ["n"] = parse_literal, ["["] = parse_array, ["{"] = parse_object,
}

parse = function(str, idx)
  local chr = sub(str, idx, idx)
  local f = char_func_map[chr]
  if f then return f(str, idx) end
  decode_error(str, idx, "unexpected character '" .. chr .. "'")
end

function json.decode(str)
  if type(str) ~= "string" then error("expected argument of type string, got " .. type(str)) end
  local res, idx = parse(str, next_char(str, 1, space_chars, true))
  idx = next_char(str, idx, space_chars, true)
  if idx <= #str then decode_error(str, idx, "trailing garbage") end
  return res
end

function json.dump(val) write(json.encode(val), "\n") end

return json
