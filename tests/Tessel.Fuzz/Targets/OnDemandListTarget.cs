/*
 * Decodes the input, parses it with DlcList, and throws FuzzFault if a refusal has no error text,
 * an accepted list holds a bad name, or the writable names change in a trip through Format and
 * TryParse.
 */
using Tessel.Shell.Content;

namespace Tessel.Fuzz.Targets;

/// <summary>"dlc.txt": names or a refusal with a reason; what parses writes back the same.</summary>
public sealed class OnDemandListTarget : FuzzTarget
{
    public override string Name => "on-demand-list";

    public override IEnumerable<byte[]> Seeds() => SeedFiles.Of(Name);

    public override void Run(byte[] input)
    {
        var text = Text.Decode(input);
        Allocations.Bounded(Name, input, () =>
        {
            if (!DlcList.TryParse(text, out var names, out var error))
            {
                if (string.IsNullOrEmpty(error)) throw new FuzzFault(Name, "refused without a reason", input);
                return;
            }
            // A repeat makes the distinct count smaller than the list's; ordinal comparison lets
            // "a" and "A" stand as two names.
            if (names.Any(n => n.Length == 0 || n.Trim() != n) || names.Distinct(StringComparer.Ordinal).Count() != names.Count)
                throw new FuzzFault(Name, "accepted an empty, untrimmed or repeated name", input);
            // An accepted name need not pass IsValidName; the round trip covers those that do.
            var writable = names.Where(ManifestFile.IsValidName).ToList();
            var written = DlcList.Format(writable);
            if (!DlcList.TryParse(written, out var again, out var error2))
                throw new FuzzFault(Name, "a list publish would write is refused: " + error2, input);
            if (!again.SequenceEqual(writable, StringComparer.Ordinal))
                throw new FuzzFault(Name, "written names read back differently", input);
        });
    }
}
