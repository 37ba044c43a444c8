/*
 * Checks the Lua API reference in three forms: the text generated in this process, the file kept
 * in the repository, and a file the api command writes to a temporary folder. The section tests
 * cut one class's part out of the text between its "### " heading and the next, so they depend on
 * that heading form and on "\n" line ends. The command tests go through Run, which calls the
 * command in process and hands back its exit code and both output streams.
 */
using Tessel.Testing;
using Tessel.Tools.Api;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

/// <summary>docs/lua-api.md against the bindings it is written from, and the command that writes and checks it.</summary>
public sealed class LuaApiReferenceTests : IDisposable
{
    /// <summary>
    /// Generated at first use and kept for the whole test class, since xUnit makes a new instance
    /// for each test case. A generator that throws fails each test that reads this with the same
    /// exception, because Lazy keeps it.
    /// </summary>
    private static readonly Lazy<string> Generated = new(LuaApiReference.Generate);

    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Reads the file at each access, so a test that looks several times takes one copy first.
    /// </summary>
    private static string CheckedIn => File.ReadAllText(Path.Join(RepositoryRoot.Path, LuaApiReference.RelativePath));

    [Fact]
    public void The_checked_in_reference_is_what_the_bindings_give()
    {
        var file = CheckedIn.Split('\n');
        var fresh = Generated.Value.Split('\n');
        var first = Enumerable.Range(0, Math.Max(file.Length, fresh.Length))
            .FirstOrDefault(i => i >= file.Length || i >= fresh.Length || file[i] != fresh[i], -1);
        // The message is built even when the assertion holds, so its parts must cope with first
        // being -1.
        Assert.True(first < 0,
            $"{LuaApiReference.RelativePath} differs from the bindings from line {first + 1} on "
            + $"(file: \"{(first >= 0 && first < file.Length ? file[first] : "(end)")}\", bindings: \"{(first >= 0 && first < fresh.Length ? fresh[first] : "(end)")}\"); "
            + $"run `{LuaApiReference.RegenerateCommand}` and commit the file");
    }

    [Fact]
    public void Every_bound_class_has_its_section_with_every_member()
    {
        // The members come from the bindings themselves, so a newly bound one that the file lacks
        // fails here without an edit to this test.
        var classes = BoundSurface.Read();
        var text = CheckedIn;
        // The classes scripts are written against, so a registry that lost some would show here too.
        string[] expected =
        [
            "Tessel.GameManager", "Tessel.AppConst", "Tessel.DLCInfo", "LuaBehaviour", "LuaBehaviour.ValueData", "FileUtils", "Util",
            "EngineToIOS", "FileHash", "GameObject", "Transform", "RectTransform", "Image", "Text", "Input", "KeyCode", "Time",
            "Application", "Screen", "Vector2", "Vector3", "Color", "socket",
        ];
        // Assert.Subset takes the larger set first: each listed class must be bound, and further
        // bound classes are allowed.
        Assert.Subset(classes.Select(c => c.LuaName).ToHashSet(), expected.ToHashSet());
        foreach (var c in classes)
        {
            // The line break after the name makes the heading match whole; without it
            // "LuaBehaviour" would also match "LuaBehaviour.ValueData".
            var start = text.IndexOf($"\n### {c.LuaName}\n", StringComparison.Ordinal);
            Assert.True(start >= 0, $"no section for {c.LuaName}");
            // Starting one past the heading's own position finds the next one; the last section
            // has none and runs to the end of the text.
            var end = text.IndexOf("\n### ", start + 1, StringComparison.Ordinal);
            var section = end < 0 ? text[start..] : text[start..end];
            foreach (var m in c.Members) Assert.Contains($"| `{m.Name}` |", section);
        }
    }

    /// <summary>
    /// Each row gives a class and a text its section must hold. Overloads share one table row,
    /// joined by &lt;br&gt;, as do the two operand orders of __mul.
    /// </summary>
    [Theory]
    [InlineData("FileUtils", "| `getFiles` | static function | `FileUtils.getFiles(path: string) → string[]`<br>`FileUtils.getFiles(path: string, searchPattern: string) → string[]` |")]
    [InlineData("Tessel.GameManager", "| `GetIMEI` | method | `obj:GetIMEI(slot: integer, isGSM: boolean) → string` |")]
    [InlineData("Tessel.GameManager", "| `ABWorld` | static property, read-only | `string` |")]
    [InlineData("Tessel.GameManager", "| `webServer` | static property, read/write | `string` |")]
    [InlineData("GameObject", "| `SetParent` | method | `obj:SetParent(p: GameObject?)` |")]
    [InlineData("Image", "| `imageType` | property, read/write | `ImageType` |")]
    [InlineData("Input", "| `GetKeyDown` | static function | `Input.GetKeyDown(k: KeyCode) → boolean` |")]
    [InlineData("LuaBehaviour", "| `onUpdate` | property, read/write | `function(table)` |")]
    [InlineData("LuaBehaviour.ValueData", "| `objValue` | property, read/write | `any` |")]
    [InlineData("Util", "| `New` | constructor | `Util.New()` → the class table itself |")]
    [InlineData("Vector2", "| `__mul` | operator `a * b` | `__mul(Vector2, number) → Vector2`<br>`__mul(number, Vector2) → Vector2` |")]
    [InlineData("Vector2", "| `__unm` | operator `-a` | `__unm(Vector2) → Vector2` |")]
    [InlineData("socket", "| `connect` | static function (hand-written) |")]
    [InlineData("Image", "Inherits the members of `Graphic`.")]
    public void Members_are_written_with_their_kind_and_signature(string className, string line)
    {
        var text = Generated.Value;
        var start = text.IndexOf($"\n### {className}\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section for {className}");
        // The next heading ends the slice, so a text found only in another class's section does
        // not pass. A class listed above therefore needs a section after its own.
        var end = text.IndexOf("\n### ", start + 1, StringComparison.Ordinal);
        Assert.Contains(line, text[start..end]);
    }

    [Fact]
    public void Enums_and_callback_types_met_in_signatures_get_their_own_sections()
    {
        var text = Generated.Value;
        Assert.Contains("### ImageType\n\nC# type: `Tessel.Engine.ImageType`.\n\n| name | value |\n|---|---|\n| `Simple` | 0 |\n| `Filled` | 1 |\n", text);
        Assert.Contains("| `Escape` | 27 |", text);
        // This text stops after a comma, so more users of the callback may follow; the two rows
        // below are closed by their bar, so another class in either table changes them.
        Assert.Contains("| `function(table)` | `Action<LuaTableRef>` | `LuaBehaviour.onDestroy`, `LuaBehaviour.onDisable`,", text);
        Assert.Contains("| `Tessel` | table of classes: `Tessel.AppConst`, `Tessel.DLCInfo`, `Tessel.GameManager`, `Tessel.ResourceManager` |", text);
        Assert.Contains("| `LuaBehaviour` | class; holds `LuaBehaviour.ValueData` |", text);
    }

    [Fact]
    public void Two_runs_give_the_same_text() => Assert.Equal(Generated.Value, LuaApiReference.Generate());

    /// <summary>
    /// Exceptions from the command pass through to the caller, which the usage-error test relies
    /// on.
    /// </summary>
    private async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await new ApiCommand().RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Writing_then_checking_a_file_succeeds_and_a_stale_or_missing_file_fails_with_one_line()
    {
        // The "sub" folder is not made here, so writing has to create it. The steps below build on
        // one another: missing, written, matching, then stale.
        var file = Path.Join(temp.Path, "sub", "api.md");

        var missing = await Run("--check", "--out", file);
        Assert.Equal(ExitCodes.Failed, missing.Code);
        Assert.Equal($"tessel api: {file} is missing; run `tessel api` ({LuaApiReference.RegenerateCommand}) to write it\n", missing.Err);
        Assert.False(File.Exists(file));

        var written = await Run("--out", file);
        Assert.Equal(ExitCodes.Ok, written.Code);
        Assert.Equal(Generated.Value, File.ReadAllText(file));

        Assert.Equal(ExitCodes.Ok, (await Run("--check", "--out", file)).Code);

        // The change is at the very end, so a check that compared only the start of the file would
        // miss it.
        File.AppendAllText(file, "an edit by hand\n");
        var stale = await Run("--check", "--out", file);
        Assert.Equal(ExitCodes.Failed, stale.Code);
        Assert.Equal($"tessel api: {file} differs from the bindings; run `tessel api` ({LuaApiReference.RegenerateCommand}) to write it\n", stale.Err);
        // A failed check only reports: the edit is still there.
        Assert.EndsWith("an edit by hand\n", File.ReadAllText(file));
    }

    [Fact]
    public async Task Check_without_out_checks_the_repositorys_file()
    {
        var r = await Run("--check");
        Assert.Equal(ExitCodes.Ok, r.Code);
        Assert.Equal($"{Path.Join(RepositoryRoot.Path, LuaApiReference.RelativePath)} matches the bindings\n", r.Out);
    }

    /// <summary>
    /// An unknown option, an option without its value, and a value given to a plain switch.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--out")]
    [InlineData("--check=yes")]
    public async Task Bad_options_are_usage_errors(string arg) =>
        await Assert.ThrowsAsync<UsageException>(() => Run(arg));
}
