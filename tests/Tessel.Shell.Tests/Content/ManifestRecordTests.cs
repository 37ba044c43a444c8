using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Shell.Content;

namespace Tessel.Shell.Tests.Content;

public sealed class ManifestRecordTests
{
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes("a.ab|0123456789abcdef0123456789abcdef|5\n");
    private static readonly byte[] Dlc = Encoding.UTF8.GetBytes("");

    private static ManifestRecord Parse(string json)
    {
        Assert.True(ManifestRecord.TryParse(json, out var record, out var error), error);
        return record!;
    }

    [Fact]
    public void A_numbered_record_is_judged_by_the_signature_over_its_number_and_old_players_still_verify_it()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var record = ManifestRecord.For("1.0.0|1.0.3", Manifest, Dlc, sequence: 42);
        record.Sign(key);
        var read = Parse(record.ToJson());
        Assert.Equal(42, read.Order);
        Assert.True(read.IsSignedBy(key));
        // A player that knows no sequence checks "value" over the facts alone, as before.
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(read.SignedText), Convert.FromBase64String(read.Signature!),
            HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

        var json = JsonNode.Parse(record.ToJson())!.AsObject();
        json["sequence"] = 43;
        Assert.False(Parse(json.ToJsonString()).IsSignedBy(key));

        // Without its number the record is an old one, number 0: older than any set accepted since.
        json.Remove("sequence");
        json["signature"]!.AsObject().Remove("sequenceValue");
        var stripped = Parse(json.ToJsonString());
        Assert.True(stripped.IsSignedBy(key));
        Assert.Equal(0, stripped.Order);

        // A number beside only the old signature proves nothing about the number.
        json["sequence"] = 99;
        Assert.False(Parse(json.ToJsonString()).IsSignedBy(key));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "a key given twice", """{"format":"tessel-manifest-record","format":"tessel-manifest-record","version":1}""" },
        { "a key given twice inside", """{"format":"tessel-manifest-record","version":1,"contentVersion":"1|2","files":{"files.txt":{"size":1,"size":2}}}""" },
        { "a negative sequence", Valid(j => j["sequence"] = -1) },
        { "a sequence in quotes", Valid(j => j["sequence"] = "7") },
        { "a fractional sequence", Valid(j => j["sequence"] = 1.5) },
        { "a sequence beyond 64 bits", Valid(j => j["sequence"] = JsonNode.Parse("1e30")) },
        { "a signature that is no object", Valid(j => j["signature"] = "abc") },
        { "a size in quotes", Valid(j => j["files"]!["files.txt"]!["size"] = "5") },
        { "nesting without end", new string('[', 100_000) },
        { "not JSON", "\u001f\u008b\u0008 binary" },
        { "nothing", "" },
    };

    private static string Valid(Action<JsonObject> change)
    {
        var json = JsonNode.Parse(ManifestRecord.For("1.0.0|1.0.3", Manifest, Dlc, 1).ToJson())!.AsObject();
        change(json);
        return json.ToJsonString();
    }

    [Theory, MemberData(nameof(Refused))]
    public void Anything_but_a_whole_record_is_refused_with_a_reason_never_an_exception(string why, string json)
    {
        Assert.False(ManifestRecord.TryParse(json, out var record, out var error), why);
        Assert.Null(record);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.True(error!.Length < 400, error);
    }
}
