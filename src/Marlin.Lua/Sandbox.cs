namespace Marlin.Lua;

/// <summary>
/// The Lua half of the locked-down standard library, run once after the binding is set up.
/// Scripts are downloaded code: they keep what a game needs (base with text chunks only,
/// string, table, math, utf8, coroutine, the time half of os, a log-backed io, debug.traceback
/// and debug.getinfo) and lose everything that reaches files, processes, the environment or
/// native code. Doors that libraries probe at load time answer nil and a message.
/// </summary>
internal static class Sandbox
{
    public const string Code = """
local logwrite = ...
local G = _G
local type, select, error, setmetatable = type, select, error, setmetatable
local format, gsub, sub, concat, mtype = string.format, string.gsub, string.sub, table.concat, math.type

local function refused(name, hint)
  local msg = name .. " is not available to scripts" .. (hint and (" (" .. hint .. ")") or "")
  return function() return nil, msg end
end

-- Base: text chunks only (a damaged binary chunk can crash the VM); no file loading.
local rawload = load
function G.load(chunk, chunkname, mode, ...)
  return rawload(chunk, chunkname, "t", ...)
end
G.dofile, G.loadfile = nil, nil

-- io: the standard streams exist and write to the engine log; nothing opens a file.
local kinds = {}
local methods = {}
local file_mt = { __index = methods, __name = "FILE*" }
function file_mt.__tostring(f) return "file (" .. ((kinds[f] == 0 and "stdin") or (kinds[f] == 1 and "stdout") or "stderr") .. ")" end

local function stream(kind)
  local f = setmetatable({}, file_mt)
  kinds[f] = kind
  return f
end

local stdin, stdout, stderr = stream(0), stream(1), stream(2)
local input, output = stdin, stdout

local function checkfile(f, name)
  if kinds[f] == nil then
    error("bad argument #1 to '" .. name .. "' (FILE* expected, got " .. type(f) .. ")", 3)
  end
  return kinds[f]
end

local function write(f, kind, ...)
  if kind == 0 then return nil, "stdin is not writable" end
  for i = 1, select("#", ...) do
    local v = select(i, ...)
    local t = type(v)
    if t == "number" then
      v = mtype(v) == "integer" and format("%d", v) or format("%.14g", v)
    elseif t ~= "string" then
      error("bad argument #" .. i .. " to 'write' (string expected, got " .. t .. ")", 3)
    end
    logwrite(kind, v)
  end
  return f
end

local function nolines() return nil end

function methods.write(f, ...) return write(f, checkfile(f, "write"), ...) end
function methods.read(f) checkfile(f, "read") return nil end
function methods.lines(f) checkfile(f, "lines") return nolines end
function methods.flush(f)
  local kind = checkfile(f, "flush")
  if kind ~= 0 then logwrite(kind, nil) end
  return f
end
function methods.close(f) checkfile(f, "close") return nil, "cannot close standard file" end
function methods.setvbuf(f) checkfile(f, "setvbuf") return true end
function methods.seek(f) checkfile(f, "seek") return nil, "the standard streams cannot seek" end

local nofile = "scripts have no file access; the shell's file services read and write the data folder"
local io = {
  stdin = stdin, stdout = stdout, stderr = stderr,
  open = refused("io.open", nofile),
  popen = refused("io.popen"),
  tmpfile = refused("io.tmpfile", nofile),
}
function io.write(...) return write(output, kinds[output], ...) end
function io.read() return nil end
function io.lines(filename)
  if filename ~= nil then return nil, "io.lines of a file is not available to scripts (" .. nofile .. ")" end
  return nolines
end
function io.input(f)
  if f == nil then return input end
  if kinds[f] == nil then return nil, "io.input of a file is not available to scripts (" .. nofile .. ")" end
  input = f
  return f
end
function io.output(f)
  if f == nil then return output end
  if kinds[f] == nil then return nil, "io.output of a file is not available to scripts (" .. nofile .. ")" end
  output = f
  return f
end
function io.close(f)
  if f == nil then f = output end
  if kinds[f] == nil then return nil, "not a file" end
  return nil, "cannot close standard file"
end
function io.flush() return methods.flush(output) end
function io.type(f) if kinds[f] ~= nil then return "file" end return nil end

-- os: time only; quitting goes through the engine so that preferences are saved.
local os0 = G.os
local os = {
  time = os0.time, clock = os0.clock, date = os0.date, difftime = os0.difftime,
  execute = refused("os.execute"),
  remove = refused("os.remove", nofile),
  rename = refused("os.rename", nofile),
  tmpname = refused("os.tmpname", nofile),
  getenv = refused("os.getenv"),
  exit = refused("os.exit", "quit through the engine"),
  setlocale = refused("os.setlocale"),
}

-- debug: traceback and getinfo. getinfo never hands out a function ('f'), so nothing running
-- on a stack (the binding's native closures, the raw loader) reaches a script.
local dbg0 = G.debug
local getinfo0 = dbg0.getinfo
local function nofunc(what)
  if what == nil then return "lnSrtu" end
  if type(what) == "string" then return (gsub(what, "f", "")) end
  return what
end
local debug = { traceback = dbg0.traceback }
local running = coroutine.running
-- Levels on the running thread count from the caller: this wrapper is one frame more, unless
-- a tail call to it took its caller's frame (then level 1 describes the wrapper).
local function shift() return getinfo0(2, "t").istailcall and 0 or 1 end
function debug.getinfo(a, b, c)
  if type(a) == "thread" then
    if a == running() and type(b) == "number" then b = b + shift() end
    return getinfo0(a, b, nofunc(c))
  end
  if type(a) == "number" then a = a + shift() end
  return getinfo0(a, nofunc(b))
end

-- package: modules come from the shell's searcher (first) and package.preload only.
local package = G.package
package.loadlib = nil
package.searchpath = refused("package.searchpath", nofile)
package.path, package.cpath = "", ""
local searchers = package.searchers
for i = #searchers, 3, -1 do searchers[i] = nil end

-- warn: to the log, off until "@on" as in the stand-alone interpreter.
local warnings = false
function G.warn(...)
  local n = select("#", ...)
  for i = 1, n do
    local t = type((select(i, ...)))
    if t ~= "string" then error("bad argument #" .. i .. " to 'warn' (string expected, got " .. t .. ")", 2) end
  end
  if n == 0 then error("bad argument #1 to 'warn' (string expected, got no value)", 2) end
  local msg = concat({ ... }, "", 1, n)
  if n == 1 and sub(msg, 1, 1) == "@" then
    if msg == "@on" then warnings = true elseif msg == "@off" then warnings = false end
    return
  end
  if warnings then logwrite(2, "Lua warning: " .. msg .. "\n") end
end

G.io, G.os, G.debug = io, os, debug
local loaded = package.loaded
loaded.io, loaded.os, loaded.debug = io, os, debug
""";
}
