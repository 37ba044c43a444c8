namespace Tessel.Scripting.Compat;

/// <summary>
/// setfenv as 5.1 has it for the functions a script did not write. In 5.1 print, string.len and
/// the rest are C functions, whose environment setfenv refuses to change; here some of them are
/// the host's Lua (print, the bound members, the 5.1 layer on 5.4), and LuaJIT lets it change
/// C functions too. Both are refused alike. A function is the host's when its chunk is one of
/// the host's own (<see cref="LuaState.HostChunkNames"/>).
/// </summary>
internal static class OwnedFunctions
{
    public const string ChunkName = "=fenv";

    public static string Source => "local host = {" + string.Join(", ", LuaState.HostChunkNames.Select(n => $"[\"{n}\"] = true")) + "}\n" + Body;

    private const string Body = """
local stock = setfenv
if stock == nil then return end
local getinfo, error, type, select, pairs, setmetatable, floor = debug.getinfo, error, type, select, pairs, setmetatable, math.floor
local is51 = _VERSION == "Lua 5.1"

-- What the VM itself brought: LuaJIT writes some library functions (string.len among them) in
-- Lua, so "what" alone does not tell them from a script's.
local builtin = setmetatable({}, { __mode = "k" })
for _, v in pairs(_G) do
  if type(v) == "function" then builtin[v] = true
  elseif type(v) == "table" then
    for _, m in pairs(v) do if type(m) == "function" then builtin[m] = true end end
  end
end

local function owned(f)
  if builtin[f] then return true end
  local info = getinfo(f, "S")
  return info.what == "C" or host[info.source] == true
end

-- Levels count from the caller of setfenv, as in 5.1: this function is level 1 here.
function setfenv(...)
  local f, env = ...
  if type(env) ~= "table" then
    local got = select('#', ...) < 2 and "no value" or type(env)
    error("bad argument #2 to 'setfenv' (table expected, got " .. got .. ")", 2)
  end
  if f == nil then f = 1 end
  local fn = f
  if type(f) == "number" then
    f = floor(f)
    if f < 0 then error("bad argument #1 to 'setfenv' (level must be non-negative)", 2) end
    if f == 0 then
      if not is51 then error("setfenv cannot change the global environment of a thread in this Lua", 2) end
      stock(0, env)
      return
    end
    local info = getinfo(f + 1, "f")
    if info == nil then error("bad argument #1 to 'setfenv' (invalid level)", 2) end
    fn = info.func
  elseif type(f) ~= "function" then
    error("bad argument #1 to 'setfenv' (number expected, got " .. type(f) .. ")", 2)
  end
  if owned(fn) then error("'setfenv' cannot change environment of given object", 2) end
  return stock(fn, env)
end
""";
}
