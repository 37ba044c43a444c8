-- Runs every snippet of conformance.tsv (or the file named as argument) and prints
-- "category<TAB>snippet<TAB>result", the way the conformance test sees each result:
--   luajit run.lua   /   lua5.1 run.lua
local path = arg and arg[1] or "conformance.tsv"
local load = loadstring or load
for line in io.lines(path) do
  local category, src = line:match("^([^#\t][^\t]*)\t([^\t]+)")
  if category then
    local f = load("return " .. src)
    local out
    if not f then out = "(no compile)" else
      local ok, v = pcall(f)
      out = ok and tostring(v) or "(error)"
    end
    out = out:gsub("^(%a+): 0?x?%x+$", "%1"):gsub("\n", "\\n")
    io.write(category, "\t", src, "\t", out, "\n")
  end
end
