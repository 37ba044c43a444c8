/*
 * Generates one Lua chunk as text: a prelude of local tables written from the lists in
 * ScriptReach, then a fixed body that reads those locals by name. Running the chunk edits the
 * state's globals in place, copying or pruning libraries, dropping modules from package.loaded and
 * package.preload, and replacing the loaders. List and Quote turn the C# names into Lua literals.
 * Nothing is executed here; the caller has to run the returned text.
 */
using System.Text;

namespace Tessel.Scripting.Sandbox;

/// <summary>
/// The Lua that turns a state's globals into the environment content scripts see. It runs once,
/// last of the host's setup: the host's own Lua has taken what it needs into locals by then, and
/// keeps it. The tables it changes are the ones every chunk of the state shares, so no script
/// (a module, a chunk it loads, a callback) can step back out.
/// </summary>
internal static class SandboxSource
{
    /// <summary>
    /// The local names written here must match those the body reads, and they come first because a
    /// Lua local is visible only after its declaration. The debug entry, for example, becomes
    /// ["debug"] = {"getinfo", "traceback"}.
    /// </summary>
    public static string Build(bool hostScripts) => new StringBuilder()
        .Append("local hostScripts, refusal = ").Append(hostScripts ? "true" : "false").Append(", ").Append(Quote(LuaState.BinaryChunkMessage)).Append('\n')
        .Append("local whole = ").Append(List(ScriptReach.WholeLibraries)).Append('\n')
        .Append("local part = {")
        .AppendJoin(", ", ScriptReach.PartLibraries.Select(p => $"[{Quote(p.Key)}] = {List(p.Value)}"))
        .Append("}\n")
        .Append("local removedLibraries = ").Append(List(ScriptReach.RemovedLibraries)).Append('\n')
        .Append("local removedModules = ").Append(List(ScriptReach.RemovedModules)).Append('\n')
        .Append(Body)
        .ToString();

    /// <summary>
    /// Keeps the order of the names; an empty sequence gives {}, which ipairs walks zero times.
    /// </summary>
    private static string List(IEnumerable<string> names) => "{" + string.Join(", ", names.Select(Quote)) + "}";

    /// <summary>
    /// Backslashes are doubled before quotes are escaped. In the other order the backslash added
    /// for a quote would itself be doubled, and the quote would end the Lua literal early.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// The stock functions are captured as locals first, so the replacements still reach them after
    /// the globals change. Pruning package relies on ScriptReach keeping loaded, preload, loaders
    /// and searchers, which later steps read. Copies also go into package.loaded, or require("os")
    /// would still return the full table. In listed, "jit.*" compares the first four characters, so
    /// it matches "jit.opt" but not "jit". G.load ignores the caller's mode and passes "t"; the
    /// varargs keep an omitted environment distinct from an explicit nil.
    /// </summary>
    private const string Body = """
local G = _G
local type, pairs, ipairs, select, pcall, error, tostring = type, pairs, ipairs, select, pcall, error, tostring
local concat = table.concat
local stockload, stockloadstring = load, loadstring
local is51 = _VERSION == "Lua 5.1"
local package = package

local function copyOf(t, names)
  local out = {}
  for _, k in ipairs(names) do out[k] = t[k] end
  return out
end

local function listed(name, patterns)
  for _, p in ipairs(patterns) do
    if p:sub(-1) == "*" then
      if name:sub(1, #p - 1) == p:sub(1, -2) then return true end
    elseif name == p then
      return true
    end
  end
  return false
end

-- The libraries kept in part become copies; package stays the same table, because require
-- reads its searchers from it.
local copies = {}
for name, members in pairs(part) do
  if name ~= "package" and type(G[name]) == "table" then
    copies[name] = copyOf(G[name], members)
    G[name] = copies[name]
  end
end
local keepPackage = {}
for _, k in ipairs(part.package) do keepPackage[k] = true end
for k in pairs(package) do
  if not keepPackage[k] then package[k] = nil end
end
for _, name in ipairs(removedLibraries) do G[name] = nil end

local loaded, preload = package.loaded, package.preload
for k in pairs(loaded) do
  if type(k) == "string" and listed(k, removedModules) then loaded[k] = nil end
end
for k in pairs(preload) do
  if type(k) == "string" and listed(k, removedModules) then preload[k] = nil end
end
for name, t in pairs(copies) do
  if loaded[name] ~= nil then loaded[name] = t end
end

-- Without the host's script source, require still has package.preload; the stock file and C
-- searchers go either way.
if not hostScripts then
  local stock = package.loaders or package.searchers
  local only = { stock[1] }
  package.loaders = only
  if not is51 then package.searchers = only end
end

-- Text only: a binary chunk is bytecode the VM trusts, and a damaged one crashes it.
local function binary(s) return s:byte(1) == 27 end

function G.load(chunk, name, mode, ...)
  if type(chunk) == "function" then
    -- The pieces are read here, so the stock loader is never on the stack under script code.
    local parts, n = {}, 0
    while true do
      local ok, piece = pcall(chunk)
      if not ok then return nil, piece end
      if piece == nil or piece == "" then break end
      if type(piece) == "number" then piece = tostring(piece) end
      if type(piece) ~= "string" then return nil, "reader function must return a string" end
      n = n + 1
      parts[n] = piece
    end
    chunk, name = concat(parts), name or "=(load)"
  end
  if type(chunk) == "string" and binary(chunk) then return nil, refusal end
  return stockload(chunk, name, "t", ...)
end

if stockloadstring ~= nil then
  local loadtext = is51 and stockloadstring or stockload
  function G.loadstring(s, name)
    if type(s) == "string" and binary(s) then return nil, refusal end
    return loadtext(s, name, "t")
  end
end

-- With a script source the host's loadfile and dofile read only through it; without one there
-- is nothing they may read.
if not hostScripts then
  function G.loadfile(name)
    return nil, "cannot open " .. tostring(name or "stdin")
  end
  function G.dofile(name)
    error("cannot open " .. tostring(name or "stdin"), 2)
  end
end
""";
}
