using System.Security.Cryptography;
using Tessel.Shell.Content;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// "manifest.json": a record or a refusal with a reason; a record answers every question the
/// installer asks of it (its facts, the lists' check, the signature) without throwing, and writes
/// back as the same record.
/// </summary>
public sealed class ManifestRecordTarget : FuzzTarget
{
    private readonly ECDsa publisher = ManifestKeys.LoadPublic(SeedFiles.ReadText("keys/manifest.pub"));

    public override string Name => "manifest-record";

    public override int MaxInput => 16 << 10;

    public override IEnumerable<byte[]> Seeds() => SeedFiles.Of(Name);

    public override void Run(byte[] input)
    {
        var text = Text.Decode(input);
        Allocations.Bounded(Name, input, () =>
        {
            if (!ManifestRecord.TryParse(text, out var record, out var error))
            {
                if (record is not null || string.IsNullOrEmpty(error)) throw new FuzzFault(Name, "a refusal without a reason, or with a record", input);
                return;
            }
            var facts = record!.SignedText;
            _ = record.Check(ContentSet.Manifest, text);
            _ = record.Check(ContentSet.OnDemandList, null);
            var signed = record.IsSignedBy(publisher);
            if (!ManifestRecord.TryParse(record.ToJson(), out var again, out var error2))
                throw new FuzzFault(Name, "the record does not read back: " + error2, input);
            if (again!.SignedText != facts || again.Signature != record.Signature || again.IsSignedBy(publisher) != signed)
                throw new FuzzFault(Name, "the record reads back with other facts or another signature", input);
        });
    }

    public override void Dispose()
    {
        publisher.Dispose();
        base.Dispose();
    }
}
