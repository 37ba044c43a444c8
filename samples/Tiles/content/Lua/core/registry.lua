-- Which script drives a LuaBehaviour: the module named by its luaPath, or else the one
-- registered for its object's name (behaviours added at run time get no luaPath before bind).
local M = { byName = {} }

function M.register(objectName, module)
  M.byName[objectName] = module
end

function M.bind(component)
  local module
  if component.luaPath ~= "" then
    module = require(component.luaPath)
  else
    module = M.byName[component.gameObject.name]
  end
  if module == nil then
    print("bind no script for object=" .. component.gameObject.name)
    return
  end
  module.bind(component)
end

return M
