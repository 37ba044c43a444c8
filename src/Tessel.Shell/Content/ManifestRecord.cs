using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Shell.Content;

/// <summary>
/// The integrity record of a content set ("manifest.json" beside the manifest): the version it
/// belongs to and the size and SHA-256 of the manifest and of the on-demand list, optionally
/// signed, and a sequence number that each publish raises. It lets the installer tell a complete
/// manifest from an empty, cut or altered one, and, with a public key in the player's settings, a
/// manifest of the publisher's from anyone else's and a newer signed set from an older one. The
/// format is in docs/content-set.md.
/// </summary>
public sealed class ManifestRecord
{
    public const string Format = "tessel-manifest-record";
    public const int FormatVersion = 1;
    public const string SignatureAlgorithm = "ECDSA-P256-SHA256";

    private readonly Dictionary<string, (long Size, string Sha256)> files;

    private ManifestRecord(string contentVersion, Dictionary<string, (long, string)> files, long? sequence, string? signature, string? sequenceSignature)
    {
        ContentVersion = contentVersion;
        this.files = files;
        Sequence = sequence;
        Signature = signature;
        SequenceSignature = sequenceSignature;
    }

    /// <summary>The text of the version file this record belongs to.</summary>
    public string ContentVersion { get; }

    /// <summary>
    /// The publish's place in order: a later publish carries a greater number. Null in records made
    /// before there was one; such a record counts as number 0.
    /// </summary>
    public long? Sequence { get; }

    /// <summary>The number by which records are ordered.</summary>
    public long Order => Sequence ?? 0;

    /// <summary>The signature of <see cref="SignedText"/>, Base64, or null when the record is not signed.</summary>
    public string? Signature { get; private set; }

    /// <summary>
    /// The signature of <see cref="SequenceSignedText"/> (the facts and the sequence number), Base64.
    /// Beside <see cref="Signature"/> rather than instead of it, so that players that know no
    /// sequence still verify the record as before.
    /// </summary>
    public string? SequenceSignature { get; private set; }

    /// <summary>The record of a version text, a manifest and an on-demand list, as bytes published.</summary>
    public static ManifestRecord For(string contentVersion, byte[] manifest, byte[] onDemandList, long? sequence = null)
    {
        if (sequence < 0) throw new ArgumentOutOfRangeException(nameof(sequence), "a sequence number is not negative");
        return new(contentVersion, new Dictionary<string, (long, string)>(StringComparer.Ordinal)
        {
            [ContentSet.Manifest] = Describe(manifest),
            [ContentSet.OnDemandList] = Describe(onDemandList),
        }, sequence, null, null);
    }

    private static (long, string) Describe(byte[] bytes) => (bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));

    /// <summary>What is signed: one line per fact, so no JSON layout can change its meaning.</summary>
    public string SignedText
    {
        get
        {
            var text = new StringBuilder();
            text.Append(Format).Append(' ').Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
            text.Append("contentVersion ").Append(ContentVersion).Append('\n');
            foreach (var name in (ReadOnlySpan<string>)[ContentSet.Manifest, ContentSet.OnDemandList])
            {
                var (size, sha) = files[name];
                text.Append(name).Append(' ').Append(size.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(sha).Append('\n');
            }
            return text.ToString();
        }
    }

    /// <summary>What the sequence signature covers: <see cref="SignedText"/> and one line more with the number.</summary>
    public string SequenceSignedText =>
        SignedText + "sequence " + Order.ToString(CultureInfo.InvariantCulture) + "\n";

    /// <summary>Null when <paramref name="text"/> is exactly the listed file (its UTF-8 bytes), else why not.</summary>
    public string? Check(string name, string? text)
    {
        if (!files.TryGetValue(name, out var expected)) return $"{name} is not in the record";
        var (size, sha) = Describe(Encoding.UTF8.GetBytes(text ?? ""));
        if (size != expected.Size || sha != expected.Sha256)
            return $"{name} size={size} sha256={sha} but the record says size={expected.Size} sha256={expected.Sha256}";
        return null;
    }

    public void Sign(ECDsa key)
    {
        Signature = SignText(key, SignedText);
        SequenceSignature = Sequence is null ? null : SignText(key, SequenceSignedText);
    }

    private static string SignText(ECDsa key, string text) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    /// <summary>
    /// True when the record's facts, and its sequence number when it has one, carry a signature made
    /// with the private half of <paramref name="publicKey"/>. A record with a number is judged by the
    /// signature that covers the number only: an older signature beside a new number proves nothing.
    /// </summary>
    public bool IsSignedBy(ECDsa publicKey) => Sequence is null
        ? Verifies(publicKey, SignedText, Signature)
        : Verifies(publicKey, SequenceSignedText, SequenceSignature);

    private static bool Verifies(ECDsa publicKey, string text, string? signature)
    {
        if (signature is null) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(signature); }
        catch (FormatException) { return false; }
        return publicKey.VerifyData(Encoding.UTF8.GetBytes(text), bytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    public string ToJson()
    {
        var list = new JsonObject();
        foreach (var (name, (size, sha)) in files) list[name] = new JsonObject { ["size"] = size, ["sha256"] = sha };
        var root = new JsonObject
        {
            ["format"] = Format,
            ["version"] = FormatVersion,
            ["contentVersion"] = ContentVersion,
            ["files"] = list,
        };
        if (Sequence is { } sequence) root["sequence"] = sequence;
        if (Signature is not null)
        {
            var signature = new JsonObject { ["algorithm"] = SignatureAlgorithm, ["value"] = Signature };
            if (SequenceSignature is not null) signature["sequenceValue"] = SequenceSignature;
            root["signature"] = signature;
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    // A key given twice would leave it to the reader which value counts.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    /// <summary>
    /// Reads a record; false (and why) for anything but a complete record of this format, a key
    /// given twice included. Never throws: the text comes from the content server.
    /// </summary>
    public static bool TryParse(string? json, out ManifestRecord? record, out string? error)
    {
        record = null;
        error = null;
        try
        {
            if (JsonNode.Parse(json ?? "", documentOptions: Strict) is not JsonObject root) { error = "not a JSON object"; return false; }
            if (Text(root["format"]) != Format) { error = $"format is not \"{Format}\""; return false; }
            if (Integer(root["version"]) is not FormatVersion) { error = $"version is not {FormatVersion}"; return false; }
            var contentVersion = Text(root["contentVersion"]);
            if (contentVersion is null) { error = "no contentVersion"; return false; }
            long? sequence = null;
            if (root.ContainsKey("sequence"))
            {
                sequence = Integer(root["sequence"]);
                if (sequence is not >= 0) { error = "sequence is not a whole number of at least 0"; return false; }
            }
            var files = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
            foreach (var name in (ReadOnlySpan<string>)[ContentSet.Manifest, ContentSet.OnDemandList])
            {
                var entry = (root["files"] as JsonObject)?[name] as JsonObject;
                var size = Integer(entry?["size"]);
                var sha = Text(entry?["sha256"]);
                if (size is not >= 0 || sha is null || sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower))
                {
                    error = $"no valid size and sha256 for {name}";
                    return false;
                }
                files[name] = (size.Value, sha);
            }
            string? signature = null, sequenceSignature = null;
            if (root["signature"] is JsonObject signed)
            {
                if (Text(signed["algorithm"]) != SignatureAlgorithm) { error = $"signature algorithm is not {SignatureAlgorithm}"; return false; }
                signature = Text(signed["value"]);
                if (signature is null) { error = "signature without a value"; return false; }
                sequenceSignature = Text(signed["sequenceValue"]);
            }
            else if (root.ContainsKey("signature"))
            {
                error = "signature is not an object";
                return false;
            }
            record = new ManifestRecord(contentVersion, files, sequence, signature, sequenceSignature);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "not a record: " + Excerpt.From(e.Message, 200);
            return false;
        }
    }

    // Typed reads that give null for a value of another kind instead of throwing.
    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static long? Integer(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n) ? n : null;
}

/// <summary>Key pairs of the manifest signature: ECDSA on P-256, from the .NET library.</summary>
public static class ManifestKeys
{
    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as Base64 of its SubjectPublicKeyInfo.</summary>
    public static (string PrivatePem, string PublicKey) Generate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The private key of a PEM text.</summary>
    public static ECDsa LoadPrivate(string pem)
    {
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA private key in PEM form: " + e.Message, e);
        }
        return key;
    }

    /// <summary>The public key of a Base64 SubjectPublicKeyInfo (the player's setting).</summary>
    public static ECDsa LoadPublic(string base64)
    {
        var key = ECDsa.Create();
        try { key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _); }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA public key (Base64 of a SubjectPublicKeyInfo): " + e.Message, e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new FormatException("the public key is not a P-256 key");
        }
        return key;
    }

    public static string PublicKeyOf(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
