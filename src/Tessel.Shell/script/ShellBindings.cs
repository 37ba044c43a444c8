/*
 * Connects Lua names to the shell's C# members. Register hands ScriptHost three declaration
 * callbacks, and Declare, given a binder, adds the LuaBehaviour, FileUtils and Util classes to it.
 * Most bindings are thin lambdas that forward to the C# member. The LuaBehaviour setters do more:
 * they go through Replace and SetComponent, so that the Lua function or table held before is let
 * go when a script assigns a new one.
 */
using Tessel.Scripting;

namespace Tessel.Shell;

/// <summary>The shell's classes as the scripts see them. <see cref="Register"/> before adding the script host.</summary>
public static class ShellBindings
{
    /// <summary>Adds the shell's bindings, the boot classes' included, to every script host that starts from now on (once each).</summary>
    public static void Register()
    {
        ScriptHost.AddBindings(BootBindings.Declare);
        ScriptHost.AddBindings(ManifestBindings.Declare);
        ScriptHost.AddBindings(Declare);
    }

    /// <summary>LuaBehaviour, FileUtils and Util; the boot classes come from <see cref="BootBindings.Declare"/>.</summary>
    public static void Declare(LuaBinder b)
    {
        DeclareLuaBehaviour(b);
        DeclareFileUtils(b);
        // DeclareUtil returns the binding it began, and the platform half continues on that same
        // object, so scripts find both halves under the one name Util.
        BootBindings.DeclareUtilPlatform(DeclareUtil(b));
    }

    private static void DeclareLuaBehaviour(LuaBinder b)
    {
        // The callback setters pass the field by ref to Replace, which releases the old delegate's
        // Lua function unless the same delegate is assigned again. A plain assignment would lose
        // the old one unreleased, because OnDestroy lets go just what the fields hold at that
        // moment. Setting values or luaPath to nil stores an empty array or string, not null.
        b.Class<LuaBehaviour>("LuaBehaviour")
            .Property("onStart", l => l.onStart, (l, v) => LuaBehaviour.Replace(ref l.onStart, v))
            .Property("onEnable", l => l.onEnable, (l, v) => LuaBehaviour.Replace(ref l.onEnable, v))
            .Property("onDisable", l => l.onDisable, (l, v) => LuaBehaviour.Replace(ref l.onDisable, v))
            .Property("onUpdate", l => l.onUpdate, (l, v) => LuaBehaviour.Replace(ref l.onUpdate, v))
            .Property("onLateUpdate", l => l.onLateUpdate, (l, v) => LuaBehaviour.Replace(ref l.onLateUpdate, v))
            .Property("onFixedUpdate", l => l.onFixedUpdate, (l, v) => LuaBehaviour.Replace(ref l.onFixedUpdate, v))
            .Property("onDestroy", l => l.onDestroy, (l, v) => LuaBehaviour.Replace(ref l.onDestroy, v))
            .Property("onValueChanged", l => l.onValueChanged, (l, v) => LuaBehaviour.Replace(ref l.onValueChanged, v))
            .Property("values", l => l.values, (l, v) => l.values = v ?? [])
            .Property("luaPath", l => l.luaPath, (l, v) => l.luaPath = v ?? "")
            .Property("component", l => l.component, (l, v) => l.SetComponent(v));

        // The constructor lets scripts build entries for the values array themselves. Null becomes
        // "" for key and strValue, while objValue keeps it.
        b.Class<LuaBehaviour.ValueData>("LuaBehaviour.ValueData")
            .Constructor(() => new LuaBehaviour.ValueData())
            .Property("key", d => d.key, (d, v) => d.key = v ?? "")
            .Property("value", d => d.value, (d, v) => d.value = v)
            .Property("strValue", d => d.strValue, (d, v) => d.strValue = v ?? "")
            .Property("objValue", d => d.objValue, (d, v) => d.objValue = v)
            .Property("boolValue", d => d.boolValue, (d, v) => d.boolValue = v)
            .Property("type", d => d.type, (d, v) => d.type = v);
    }

    /// <summary>
    /// The typed lambda parameters pick the C# overload: create with a byte[] writes raw bytes,
    /// with a string UTF-8 text. The two getFiles forms differ in reach, since one argument lists
    /// the folder itself and a pattern also searches below it.
    /// </summary>
    private static void DeclareFileUtils(LuaBinder b) => b.StaticClass("FileUtils").AllowNew()
        .Static("getFiles", (string path) => FileUtils.getFiles(path))
        .Static("getFiles", (string path, string searchPattern) => FileUtils.getFiles(path, searchPattern))
        .Static("copy", (string srcPath, string destPath) => FileUtils.copy(srcPath, destPath))
        .Static("exists", (string path) => FileUtils.exists(path))
        .Static("fileExists", (string path) => FileUtils.fileExists(path))
        .Static("AddSearchPath", (string fullPath) => FileUtils.AddSearchPath(fullPath))
        .Static("RemoveSeachPath", (string fullPath) => FileUtils.RemoveSeachPath(fullPath))
        .Static("createDir", (string dirPath) => FileUtils.createDir(dirPath))
        .Static("read", (string filename) => FileUtils.read(filename))
        .Static("create", (string filePath, string content) => FileUtils.create(filePath, content))
        .Static("create", (string filePath, byte[] content) => FileUtils.create(filePath, content))
        .Static("delete", (string filePath) => FileUtils.delete(filePath))
        .Static("writeAppend", (string filePath, string content) => FileUtils.writeAppend(filePath, content))
        .Static("getSize", (string filePath) => FileUtils.getSize(filePath))
        .Static("getLastWriteTime", (string filePath) => FileUtils.getLastWriteTime(filePath))
        .Static("bytesToString", (byte[] bytes) => FileUtils.bytesToString(bytes))
        .Static("Md5Sum", (string input) => FileUtils.Md5Sum(input))
        .Static("DeleteDirectory", (string target) => FileUtils.DeleteDirectory(target));

    /// <summary>
    /// Unlike FileUtils.create, str2file does not make the missing parent directory.
    /// </summary>
    private static StaticClassBinding DeclareUtil(LuaBinder b) => b.StaticClass("Util").AllowNew()
        .Static("str2file", (string str, string filename) => Util.str2file(str, filename))
        .Static("file2str", (string filename) => Util.file2str(filename));
}
