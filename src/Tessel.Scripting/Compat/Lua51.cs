/*
 * Holds two Lua chunks as text: the short one only fills in names that are still missing, while
 * the long one also replaces stock functions with wrappers. Order matters in the long chunk,
 * because each wrapped function is first captured in a local and the wrapper calls that local;
 * calling through the global table instead would recurse without end. Aliases such as math.mod are
 * assigned after the wrapper they should share. The wrappers for tables, random numbers and
 * formatting truncate floats through one helper, int, while getfenv, setfenv and module all use
 * envIndex to find the _ENV upvalue that holds a function's globals.
 */
namespace Tessel.Scripting.Compat;

/// <summary>
/// The Lua 5.1 functions that 5.4 dropped or changed, rebuilt on 5.4. What still differs is listed
/// in docs/lua-compat.md.
/// </summary>
internal static class Lua51
{
    /// <summary>On LuaJIT only the 5.0 leftovers that 5.1 still had and LuaJIT dropped.</summary>
    public const string JitSource = """
math.mod = math.mod or math.fmod
string.gfind = string.gfind or string.gmatch
table.setn = table.setn or function() error("'setn' is obsolete", 2) end
""";

    /// <summary>
    /// In target, stack level 1 is target itself and 2 is getfenv or setfenv, so f + 2 turns a
    /// script's level 1 into 3, its caller; an extra helper frame or a tail call would shift this.
    /// upvaluejoin takes upvalue 1 of a fresh closure, so that closure must capture only the new
    /// environment. int rounds toward zero: 2.7 gives 2 and -2.7 gives -2, where floor alone gives
    /// -3; NaN and values beyond the 64-bit range pass unchanged. string.format strips "%%" before
    /// counting conversions, since a literal percent consumes no argument and would misalign args.
    /// </summary>
    public const string Source = """
local _G = _G
local type, pairs, next, error, select, tostring, tonumber, pcall, rawget, rawset, setmetatable =
      type, pairs, next, error, select, tostring, tonumber, pcall, rawget, rawset, setmetatable
local debug, string, table, math, package = debug, string, table, math, package
local getinfo, getupvalue, upvaluejoin, setupvalue = debug.getinfo, debug.getupvalue, debug.upvaluejoin, debug.setupvalue
local floor, tointeger = math.floor, math.tointeger

unpack = unpack or table.unpack

loadstring = loadstring or function(s, chunkname)
  return load(s, chunkname)
end

function table.getn(t) return #t end

function table.maxn(t)
  local n = 0
  for k in pairs(t) do
    if type(k) == "number" and k > n then n = k end
  end
  return n
end

function table.foreach(t, f)
  for k, v in pairs(t) do
    local r = f(k, v)
    if r ~= nil then return r end
  end
end

function table.foreachi(t, f)
  for i = 1, #t do
    local r = f(i, t[i])
    if r ~= nil then return r end
  end
end

table.setn = table.setn or function() error("'setn' is obsolete", 2) end

-- An integral power prints as 5.1 printed it ("8", not "8.0").
function math.pow(x, y)
  local r = x ^ y
  return (r == r and r > -2^53 and r < 2^53 and tointeger(r)) or r
end

-- 5.1 gave nan for a zero divisor; 5.4 raises for integers.
local fmod = math.fmod
function math.fmod(a, b)
  if b == 0 then return fmod(a + 0.0, 0.0) end
  return fmod(a, b)
end
math.mod = math.fmod
function math.log10(x) return math.log(x, 10) end
math.atan2 = math.atan2 or math.atan
function math.cosh(x) return (math.exp(x) + math.exp(-x)) / 2 end
function math.sinh(x) return (math.exp(x) - math.exp(-x)) / 2 end
function math.tanh(x)
  if x > 20 then return 1.0 elseif x < -20 then return -1.0 end
  local a, b = math.exp(x), math.exp(-x)
  return (a - b) / (a + b)
end
function math.ldexp(m, e) return m * 2.0 ^ e end
function math.frexp(x)
  if x == 0 or x ~= x or x == math.huge or x == -math.huge then return x, 0 end
  local e = floor(math.log(math.abs(x), 2)) + 1
  local m = x / 2.0 ^ e
  -- Rounding in log can leave the mantissa just outside [0.5, 1).
  if math.abs(m) >= 1 then m, e = m / 2, e + 1 elseif math.abs(m) < 0.5 then m, e = m * 2, e - 1 end
  return m, e
end

-- 5.1 accepted floats wherever an integer was wanted and truncated them.
local function int(v)
  if type(v) == "number" and tointeger(v) == nil and v == v and v > -2^63 and v < 2^63 then
    return v >= 0 and floor(v) or -floor(-v)
  end
  return v
end

-- table.remove and table.insert with a position beyond the array did nothing (remove) or set
-- that slot (insert) in 5.1; 5.4 raises "position out of bounds".
local remove, insert = table.remove, table.insert
function table.remove(t, ...)
  if select('#', ...) == 0 then return remove(t) end
  local pos = int(...)
  local n = #t
  if type(pos) == "number" and (n == 0 or pos < 1 or pos > n) then return nil end
  return remove(t, pos)
end
function table.insert(t, ...)
  local count = select('#', ...)
  if count == 2 then
    local pos, v = ...
    pos = int(pos)
    if type(pos) == "number" and (pos < 1 or pos > #t + 1) then t[pos] = v return end
    return insert(t, pos, v)
  end
  return insert(t, ...)
end

-- In the main thread 5.1 said nil.
local running = coroutine.running
function coroutine.running()
  local co, main = running()
  if main then return nil end
  return co
end

package.loaders = package.loaders or package.searchers

local random = math.random
function math.random(m, n)
  if m == nil then return random() end
  if n == nil then return random(int(m)) end
  return random(int(m), int(n))
end

local format = string.format
local intConversions = { d = true, i = true, o = true, x = true, X = true, c = true }
function string.format(fmt, ...)
  local ok, r = pcall(format, fmt, ...)
  if ok then return r end
  -- Retry with floats truncated where the format wants integers (%d of 2.5 worked in 5.1).
  local args = table.pack(...)
  local i = 0
  for _, conv in tostring(fmt):gsub("%%%%", ""):gmatch("%%([-+ #0]*%d*%.?%d*)(%a)") do
    i = i + 1
    if intConversions[conv] then args[i] = int(args[i]) end
  end
  ok, r = pcall(format, fmt, table.unpack(args, 1, args.n))
  if ok then return r end
  error(r, 2)
end

string.gfind = string.gmatch

gcinfo = gcinfo or function() return floor(collectgarbage("count")) end

-- Function environments live in the _ENV upvalue since 5.2.
local function envIndex(f)
  local i = 1
  while true do
    local name = getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

local function target(f, level)
  if type(f) == "number" then
    if f < 0 then error("bad argument #1 to '" .. level .. "' (level must be non-negative)", 3) end
    if f == 0 then return nil end
    local info = getinfo(f + 2, "f")
    if info == nil then error("bad argument #1 to '" .. level .. "' (invalid level)", 3) end
    return info.func
  end
  if f == nil then
    local info = getinfo(3, "f")
    return info and info.func
  end
  if type(f) ~= "function" then error("bad argument #1 to '" .. level .. "' (number expected, got " .. type(f) .. ")", 3) end
  return f
end

function getfenv(f)
  local fn = target(f, "getfenv")
  if fn == nil then return _G end
  local i = envIndex(fn)
  if i == nil then return _G end
  local _, env = getupvalue(fn, i)
  return env
end

function setfenv(f, env)
  if type(env) ~= "table" then error("bad argument #2 to 'setfenv' (table expected, got " .. type(env) .. ")", 2) end
  local fn = target(f, "setfenv")
  if fn == nil then error("setfenv cannot change the global environment of a thread in this Lua", 2) end
  if getinfo(fn, "S").what == "C" then error("'setfenv' cannot change environment of given object", 2) end
  local i = envIndex(fn)
  if i ~= nil then
    -- Give this function its own _ENV cell, so other closures of its chunk keep theirs.
    upvaluejoin(fn, i, function() return env end, 1)
  end
  return fn
end

-- module(name, ...) as in 5.1: the calling chunk's globals become the module table.
function package.seeall(m)
  local mt = getmetatable(m) or {}
  mt.__index = _G
  setmetatable(m, mt)
end

function module(name, ...)
  if type(name) ~= "string" then error("bad argument #1 to 'module' (string expected, got " .. type(name) .. ")", 2) end
  local loaded = package.loaded
  local m = loaded[name]
  if type(m) ~= "table" then
    m = _G
    for part in name:gmatch("[^%.]+") do
      local nextm = rawget(m, part)
      if nextm == nil then nextm = {}; rawset(m, part, nextm)
      elseif type(nextm) ~= "table" then error("name conflict for module '" .. name .. "'", 2) end
      m = nextm
    end
    loaded[name] = m
  end
  if m._NAME == nil then
    m._M = m
    m._NAME = name
    m._PACKAGE = name:match("^(.*%.)") or ""
  end
  local caller = getinfo(2, "f").func
  local i = envIndex(caller)
  if i ~= nil then upvaluejoin(caller, i, function() return m end, 1) end
  for k = 1, select('#', ...) do
    local opt = select(k, ...)
    opt(m)
  end
end
""";
}
