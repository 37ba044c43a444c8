using Tessel.Shell.Content;

namespace Tessel.Fuzz.Targets;

/// <summary>"version.txt": whatever the server sends, a version is two valid fields or no version at all.</summary>
public sealed class VersionTextTarget : FuzzTarget
{
    public override string Name => "version-text";

    public override int MaxInput => 4096;

    public override IEnumerable<byte[]> Seeds() => SeedFiles.Of(Name);

    public override void Run(byte[] input)
    {
        var text = Text.Decode(input);
        Allocations.Bounded(Name, input, () =>
        {
            _ = VersionText.Field(text, 0);
            _ = VersionText.Field(text, 1);
            if (!VersionText.TryParse(text, out var package, out var resource))
            {
                if (package.Length != 0 || resource.Length != 0) throw new FuzzFault(Name, "a refused text left fields set", input);
                return;
            }
            if (!VersionText.IsValidField(package) || !VersionText.IsValidField(resource))
                throw new FuzzFault(Name, $"accepted an invalid field \"{package}\" | \"{resource}\"", input);
            // What publish would write for these fields must read back as the same version.
            var written = VersionText.Format(package, resource);
            if (!VersionText.TryParse(written, out var p2, out var r2) || p2 != package || r2 != resource)
                throw new FuzzFault(Name, $"\"{written}\" does not read back as {package}|{resource}", input);
        });
    }
}
