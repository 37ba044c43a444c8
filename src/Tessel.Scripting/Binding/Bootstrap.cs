/*
 * Holds the Lua chunk that turns raw bound functions into what scripts call. Run with the failure
 * marker as its only argument, the chunk returns the table B, whose functions the host calls to
 * build classes and to replace or extend globals. Raw functions reach scripts through wrap1 or
 * wrapN, or through metamethods with the same test: a second result equal to the marker turns the
 * first into a Lua error. The marker must therefore be a non-nil value that no bound member
 * returns, since with nil each one-result call would raise. Library functions are mostly captured
 * as locals when the chunk runs.
 */
namespace Tessel.Scripting.Binding;

/// <summary>
/// Lua half of the binding. Bound C# functions never raise: on failure they return
/// (message, marker) and the wrappers made here raise the error in the calling script.
/// </summary>
internal static class Bootstrap
{
    /// <summary>
    /// The debug library must be open when this runs, and B.budget must be called before B.overrun,
    /// whose hook calls the function it stores. In B.build a name is looked up among methods, then
    /// getters, then __indexname; ops.__index is overwritten by that lookup and put back for number
    /// keys only, so obj[1] reaches the indexer and obj.Name the members. Statics win over instance
    /// methods of the same name in the class table. For example, a raw function returning ("bad",
    /// E) makes wrap1 raise "bad" at the caller's line. The overrun hook fires after 1 instruction,
    /// then after 100001, 100002 and so on.
    /// </summary>
    public const string Source = """
local E = ...
local error, rawset, pairs, tostring, type, select, setmetatable, pcall =
      error, rawset, pairs, tostring, type, select, setmetatable, pcall
local traceback, dsetmetatable, sethook = debug.traceback, debug.setmetatable, debug.sethook
local B = {}
local getmt, G = getmetatable, _G

local function wrap1(f)
  return function(...)
    local r, e = f(...)
    if e == E then error(r, 2) end
    return r
  end
end

local function checkN(...)
  if select('#', ...) == 2 then
    local r, e = ...
    if e == E then error(r, 2) end
  end
  return ...
end

local function wrapN(f)
  return function(...) return checkN(f(...)) end
end

B.wrap1, B.wrapN = wrap1, wrapN

-- Every wrapper passes the arguments on exactly as given: the C# side counts them, so a member
-- called with more arguments than it takes raises, nil ones included (Square.New(nil) too).

-- Message handler of every protected call made from C#: keeps the message and the traceback apart.
function B.handler(e)
  local msg = e
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    msg = ok and s or ("(error object is a " .. type(e) .. " value)")
  end
  local tb = traceback("", 2)
  tb = (tb:gsub("^\n", ""))
  return { msg, tb }
end

local function wrapAll(raw1, rawN, into)
  for k, f in pairs(raw1) do into[k] = wrap1(f) end
  for k, f in pairs(rawN) do into[k] = wrapN(f) end
  return into
end

-- Builds the metatable of instances and the class table of statics of one bound class.
function B.build(name, M1, MN, G, S, ops, gc, T1, TN, SG, SS, newReturnsClass)
  local M = wrapAll(M1, MN, {})
  local mt = {}
  for k, f in pairs(ops) do mt[k] = wrap1(f) end
  mt.__gc = gc
  mt.__name = name
  mt.__index = function(self, k)
    local m = M[k]
    if m ~= nil then return m end
    local g = G[k]
    if g ~= nil then
      local r, e = g(self)
      if e == E then error(r, 2) end
      return r
    end
    local byName = mt.__indexname
    if byName ~= nil and type(k) == "string" then return byName(self, k) end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = S[k]
    if s ~= nil then
      local r, e = s(self, v)
      if e == E then error(r, 2) end
      return
    end
    if G[k] ~= nil then error("property " .. tostring(k) .. " of " .. name .. " is read-only", 2) end
    error("no writable member " .. tostring(k) .. " in " .. name, 2)
  end
  -- An indexer: number keys go to it, names to the members as above.
  local iget, iset = ops.__index, ops.__newindex
  if iget ~= nil then
    local named, nameset = mt.__index, mt.__newindex
    mt.__index = function(self, k)
      if type(k) ~= "number" then return named(self, k) end
      local r, e = iget(self, k)
      if e == E then error(r, 2) end
      return r
    end
    mt.__newindex = function(self, k, v)
      if type(k) ~= "number" then return nameset(self, k, v) end
      local r, e = iset(self, k, v)
      if e == E then error(r, 2) end
    end
  end

  local T = wrapAll(T1, TN, {})
  for k, m in pairs(M) do if T[k] == nil then T[k] = m end end
  if newReturnsClass then
    T.New = function(...)
      if select('#', ...) ~= 0 then error("invalid arguments to ctor method: " .. name .. ".New", 2) end
      return T
    end
  end
  setmetatable(T, {
    __name = name,
    __tostring = function() return name end,
    __index = function(_, k)
      local g = SG[k]
      if g ~= nil then
        local r, e = g()
        if e == E then error(r, 2) end
        return r
      end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = SS[k]
      if s ~= nil then
        local r, e = s(v)
        if e == E then error(r, 2) end
        return
      end
      if SG[k] ~= nil then error("property " .. tostring(k) .. " of " .. name .. " is read-only", 2) end
      rawset(t, k, v)
    end,
  })
  return mt, T
end

-- A call past its time budget: the next instruction raises, and while the script catches it,
-- about every 100000 instructions raise again (a message handler runs well within that), until
-- the host's call has returned; a hook left on a coroutine then removes itself when it next
-- fires. The period grows by one each time: a fixed one could fall on the same instruction of a
-- loop every time, inside the script's pcall. Lua 5.4 keeps hooks per coroutine, so the main
-- thread gets one too.
local main = coroutine.running()
local overran
function B.budget(current) overran = wrap1(current) end
function B.overrun(message)
  local period = 100000
  local function raise()
    if not overran() then sethook() return end
    period = period + 1
    sethook(raise, "", period)
    error(message, 2)
  end
  sethook(raise, "", 1)
  if main ~= nil and coroutine.running() ~= main then sethook(main, raise, "", 1) end
end

-- On Lua 5.4 the watchdog must know which coroutine runs, to hook it.
function B.trackCoroutines(enter, leave)
  local resume, create = coroutine.resume, coroutine.create
  enter, leave = wrap1(enter), wrap1(leave)
  local function left(...) leave() return ... end
  coroutine.resume = function(co, ...)
    enter(co)
    return left(resume(co, ...))
  end
  local function unwrap(ok, ...)
    leave()
    if ok then return ... end
    local e = ...
    if type(e) == "string" then error(e, 2) end
    error(e, 0)
  end
  coroutine.wrap = function(f)
    local co = create(f)
    return function(...)
      enter(co)
      return unwrap(resume(co, ...))
    end
  end
end

-- print goes to the engine log; indexing nil names the missing member.
function B.globals(loginfo)
  local concat = table.concat
  local info = wrap1(loginfo)
  print = function(...)
    local n = select('#', ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    info(concat(parts, "\t"))
  end
  -- The host's metatable of nil is its own business: scripts see none, as in a bare VM.
  local getmetatable = getmetatable
  _G.getmetatable = function(v)
    if v == nil then return nil end
    return getmetatable(v)
  end
  dsetmetatable(nil, {
    __index = function(_, k) error("attempt to index " .. tostring(k) .. " on a nil value", 2) end,
    __newindex = function(_, k) error("attempt to index " .. tostring(k) .. " on a nil value", 2) end,
  })
end

-- Globals of lazily bound classes: the first read of such a name binds the class. A metatable
-- the global table has already keeps its own __index for every other name.
function B.lazyGlobals(resolve)
  local find = wrap1(resolve)
  local mt = getmt(G)
  if mt == nil then mt = {} setmetatable(G, mt) end
  local old = mt.__index
  mt.__index = function(t, k)
    local v = find(k)
    if v ~= nil or old == nil then return v end
    if type(old) == "function" then return old(t, k) end
    return old[k]
  end
end

-- A require searcher over the host's script source. A module that does not compile raises as
-- Lua's own loader does, without a position: the line would be this file's.
function B.searcher(find)
  return function(name)
    local f, where = find(name)
    if where == E then error(f, 0) end
    if f == nil then return where end
    return f, where
  end
end

-- dofile and loadfile look in the host's script source first, as require does; a name it does
-- not have (an absolute path, stdin) goes to the stock functions, or, in a sandbox, nowhere.
function B.files(raw, closed)
  local stockload, stockdo = loadfile, dofile
  if closed then
    stockload = function(name) return nil, "cannot open " .. tostring(name or "stdin") end
    stockdo = function(name) error("cannot open " .. tostring(name or "stdin"), 2) end
  end
  local find = wrapN(raw)
  local setupvalue = debug.setupvalue
  loadfile = function(name, ...)
    if type(name) ~= "string" then return stockload(name, ...) end
    local f, err = find(name)
    if f == nil and err == nil then return stockload(name, ...) end
    -- 5.4's loadfile(name, mode, env): the environment becomes the chunk's _ENV.
    if f ~= nil and select('#', ...) >= 2 and _VERSION ~= "Lua 5.1" then setupvalue(f, 1, (select(2, ...))) end
    return f, err
  end
  dofile = function(name)
    if type(name) ~= "string" then return stockdo(name) end
    local f, err = loadfile(name)
    if f == nil then error(err, 2) end
    return f()
  end
end

return B
""";
}
