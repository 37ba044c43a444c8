/*
 * Turns a game folder's tessel.json into a checked GameFolder, or throws a GameException that
 * names the file and, where one is at fault, the member. Read parses the file, checks format, name
 * and content in that order, then has Step check the build and server steps. The helpers take
 * Read's local function Bad as a delegate, so their messages carry the file name too. Nothing is
 * run here, but the disk is consulted: a step's project file must already exist, while the content
 * folder need not.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tessel.Tools.Games;

/// <summary>Reads and checks tessel.json: unknown members are ignored, everything else is checked before anything runs.</summary>
internal static partial class GameFileReader
{
    // tessel.json is a few lines; anything much larger is not one.
    private const long MaxBytes = 1 << 20;

    /// <summary>
    /// Matches lowercase names only, so "{0}" or "{Game}" passes as plain text, while "{gama}" is
    /// caught as an unknown placeholder. Group 1 is the name without its braces.
    /// </summary>
    [GeneratedRegex(@"\{([a-z]+)\}")]
    private static partial Regex Placeholder();

    public static GameFolder Read(string dir)
    {
        var file = Path.Join(dir, GameFolder.FileName);
        if (!File.Exists(file)) throw new GameException($"{file} does not exist");
        JsonDocument document;
        try
        {
            // The size is checked before the bytes are read, so a huge file is never loaded. This
            // GameException matches neither catch below and leaves unchanged.
            if (new FileInfo(file).Length > MaxBytes) throw new GameException($"{file}: larger than {MaxBytes} bytes");
            document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new GameException($"{file}: not JSON: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new GameException($"{file}: {e.Message}"); }
        // Elements are views into the document, so whatever the result keeps must be copied out as
        // strings before it is disposed.
        using (document)
        {
            var root = document.RootElement;
            GameException Bad(string member, string problem) => new($"{file}: \"{member}\" {problem}");
            if (root.ValueKind != JsonValueKind.Object) throw new GameException($"{file}: not a JSON object");

            if (!root.TryGetProperty("format", out var format)) throw Bad("format", $"is missing (this tessel reads format {GameFolder.Format})");
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. It returns false for 1.5 or a value beyond int.
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var number) || number < 1) throw Bad("format", "must be a whole number of 1 or more");
            // Checked before the other members, so a file in a newer form gets this message and
            // not a complaint about its contents.
            if (number > GameFolder.Format) throw Bad("format", $"is {number}: the file was made by a newer tessel (this one reads format {GameFolder.Format})");

            var name = Text(root, "name", Bad) ?? throw Bad("name", "is missing");
            if (name.Trim().Length == 0 || name.Any(char.IsControl)) throw Bad("name", "must be a name of printable characters");

            // Only an absent or null member takes the default; an empty text goes on to Inside and
            // is refused.
            var contentName = Text(root, "content", Bad) ?? GameFolder.DefaultContent;
            var content = Inside(dir, contentName, "content", Bad);
            // Made first without steps, because Step needs the folder's Dir and Placeholders to
            // check them.
            var game = new GameFolder(dir, name, content, null, null);
            return game with { Build = Step(root, "build", game, Bad), Server = Step(root, "server", game, Bad) };
        }
    }

    /// <summary>
    /// Gives null for an absent member and for a JSON null alike, leaving the caller to choose
    /// between a default and an error. The path argument only changes the name shown in the
    /// message.
    /// </summary>
    private static string? Text(JsonElement parent, string member, Func<string, string, GameException> bad, string? path = null)
    {
        if (!parent.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw bad(path ?? member, "must be a text");
        return value.GetString()!;
    }

    private static string Inside(string dir, string relative, string member, Func<string, string, GameException> bad)
    {
        // An empty path would otherwise resolve to the game folder itself.
        if (relative.Length == 0) throw bad(member, "must not be empty");
        // Rethrown through bad because the message from GamePaths names neither the file nor the
        // member.
        try { return GamePaths.Inside(dir, relative, "the path"); }
        catch (GameException e) { throw bad(member, e.Message); }
    }

    private static GameStep? Step(JsonElement root, string member, GameFolder game, Func<string, string, GameException> bad)
    {
        if (!root.TryGetProperty(member, out var step) || step.ValueKind == JsonValueKind.Null) return null;
        if (step.ValueKind != JsonValueKind.Object) throw bad(member, "must be an object with \"project\" or \"command\"");
        var hasProject = step.TryGetProperty("project", out _);
        var hasCommand = step.TryGetProperty("command", out var command);
        // Equal flags mean both or neither were given.
        if (hasProject == hasCommand) throw bad(member, "must have either \"project\" or \"command\"");
        if (hasProject)
        {
            var project = Text(step, "project", bad, member + ".project")!;
            if (!project.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase)) throw bad(member + ".project", $"must name a .csproj file, not \"{project}\"");
            var full = Inside(game.Dir, project, member + ".project", bad);
            if (!File.Exists(full)) throw bad(member + ".project", $"names {full}, which does not exist");
            // Stored relative to the game folder and normalised: with no links on the way,
            // "a/../server/S.csproj" becomes "server/S.csproj".
            return new ProjectStep(Path.GetRelativePath(game.Dir, full), Strings(step, "args", member + ".args", bad, game));
        }
        // Refused, unlike unknown members, because ignoring it would silently drop arguments.
        if (step.TryGetProperty("args", out _)) throw bad(member + ".args", "goes with \"project\"; a command's arguments follow its program in \"command\"");
        var words = Strings(step, "command", member + ".command", bad, game);
        // An absent, null or empty array arrives here as an empty list.
        if (words.Count == 0 || words[0].Length == 0) throw bad(member + ".command", "must start with the program to run");
        var program = words[0];
        // A program named by a path is one of the game's; a bare name is found on PATH.
        if (program.Contains('/') || program.Contains(Path.DirectorySeparatorChar)) Inside(game.Dir, program, member + ".command", bad);
        // The program stays as written; the resolved path above serves only as a check.
        return new CommandStep(program, words.Skip(1).ToList());
    }

    private static List<string> Strings(JsonElement step, string member, string path, Func<string, string, GameException> bad, GameFolder game)
    {
        if (!step.TryGetProperty(member, out var array) || array.ValueKind == JsonValueKind.Null) return [];
        if (array.ValueKind != JsonValueKind.Array) throw bad(path, "must be an array of texts");
        var list = new List<string>();
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw bad($"{path}[{i}]", "must be a text");
            var text = item.GetString()!;
            // A misspelt placeholder fails here, before any step runs. In ["-o", "{out}"] under
            // server.args, the error names server.args[1] and {out}.
            foreach (Match m in Placeholder().Matches(text))
                if (!game.Placeholders.ContainsKey(m.Groups[1].Value)) throw bad($"{path}[{i}]", $"holds {m.Value}; the placeholders are {{game}}, {{content}} and {{generated}}");
            // Kept with its placeholders still in; GameFolder.Expand is what replaces them.
            list.Add(text);
            i++;
        }
        return list;
    }
}
