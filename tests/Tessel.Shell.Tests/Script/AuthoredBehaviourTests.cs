/*
 * Writes a template with a LuaBehaviour to disk, instantiates it from Lua and checks what the
 * global bind function could read at the moment it was called.
 */
using Tessel.Engine;

namespace Tessel.Shell.Tests.Script;

/// <summary>A LuaBehaviour authored in a template reaches bind with its luaPath and values already set.</summary>
public sealed class AuthoredBehaviourTests : IDisposable
{
    private readonly ScriptRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Bind_sees_the_authored_Lua_path_and_values_of_an_instantiated_template()
    {
        var templates = Path.Combine(rig.Host.Storage.Data.Location, "Templates");
        Directory.CreateDirectory(templates);
        // The file name without its extension is what Instantiate('panel') asks for. One value is
        // a number and the other a string, so both fields are covered.
        File.WriteAllText(Path.Combine(templates, "panel.template"), """
            {
              "format": "tessel-template", "version": 1,
              "object": {
                "name": "Panel",
                "components": [
                  { "type": "LuaBehaviour", "luaPath": "ui.panel",
                    "values": [ { "key": "speed", "value": 2.5 }, { "key": "title", "strValue": "Hello" } ] }
                ]
              }
            }
            """);
        // bind must be defined before the template is instantiated; it copies the fields into a
        // string at once, so values set later would not show.
        rig.Start("""
            seen = {}
            function bind(b)
              seen[#seen + 1] = b.luaPath .. " " .. b.values[1].key .. "=" .. b.values[1].value .. " " .. b.values[2].strValue
            end
            """);
        rig.Lua.Run("GameObject.Instantiate('panel')");
        // A second bind call would add another entry after a '|', so this also proves that it ran
        // once.
        Assert.Equal(["ui.panel speed=2.5 Hello"], rig.Lua.Run("return table.concat(seen, '|')"));
    }
}
