/*
 * Decodes the input and drives ManifestFile.TryParse through its two outcomes. A refusal must
 * carry an error text; an acceptance must yield usable entries, and those that pass IsValidName
 * must survive Format and a second TryParse. A broken rule throws FuzzFault with the input that
 * caused it.
 */
using Tessel.Shell.Content;

namespace Tessel.Fuzz.Targets;

/// <summary>"files.txt": a manifest parses whole or is refused with a reason; what parses writes back the same.</summary>
public sealed class ManifestLinesTarget : FuzzTarget
{
    public override string Name => "manifest-lines";

    public override IEnumerable<byte[]> Seeds() => SeedFiles.Of(Name);

    public override void Run(byte[] input)
    {
        var text = Text.Decode(input);
        Allocations.Bounded(Name, input, () =>
        {
            if (!ManifestFile.TryParse(text, out var entries, out var error))
            {
                if (string.IsNullOrEmpty(error)) throw new FuzzFault(Name, "refused without a reason", input);
                return;
            }
            foreach (var (name, hash) in entries)
            {
                // The hash must be exactly 32 lowercase hex digits, so the same digits in upper
                // case are a fault; a size of 0 passes.
                if (name.Length == 0 || hash.Size < 0 || hash.Md5.Length != 32 || !hash.Md5.All(char.IsAsciiHexDigitLower))
                    throw new FuzzFault(Name, $"accepted an entry the installer cannot use: \"{name}\" {hash}", input);
            }
            // The names publish can write must come back as they went, in order.
            var writable = entries.Where(e => ManifestFile.IsValidName(e.Key)).ToList();
            var written = ManifestFile.Format(writable);
            if (!ManifestFile.TryParse(written, out var again, out var error2))
                throw new FuzzFault(Name, "a manifest publish would write is refused: " + error2, input);
            // SequenceEqual also fails on a lost, added or reordered entry.
            if (!again.Select(e => (e.Key, e.Value.Md5, e.Value.Size)).SequenceEqual(writable.Select(e => (e.Key, e.Value.Md5, e.Value.Size))))
                throw new FuzzFault(Name, "written entries read back differently", input);
        });
    }
}
