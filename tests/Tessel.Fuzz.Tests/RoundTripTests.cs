/*
 * Generates random values with CsCheck, passes them through a writer and its matching reader, and
 * compares the result with what went in. It covers chat messages, manifests and on-demand lists,
 * version texts, signed manifest records, asset bundles and server frames. The generators are
 * filtered down to values the format accepts; where a format changes a value by design, such as
 * the case of a version, the test applies the same change to its expectation.
 */
using System.Security.Cryptography;
using CsCheck;
using Tessel.Engine;
using Tessel.Fuzz.Targets;
using Tessel.Shell.Chat;
using Tessel.Shell.Content;
using Tiles.Server;

namespace Tessel.Fuzz.Tests;

/// <summary>What a writer of ours writes, the matching reader reads back the same, for values of every shape.</summary>
public sealed class RoundTripTests
{
    // Any text, lone surrogates and CJK included.
    private static readonly Gen<string> AnyText = Gen.String[Gen.Char, 0, 40];

    /// <summary>
    /// Sixteen random bytes written as 32 lower-case hex digits, the shape of a real digest.
    /// </summary>
    private static readonly Gen<string> Md5 = Gen.Byte.Array[16].Select(Convert.ToHexStringLower);

    // Names publish writes: path segments of letters, digits, CJK, blanks inside, dots and dashes.
    private static readonly Gen<string> ContentName =
        Gen.String[Gen.OneOf(Gen.Char['a', 'z'], Gen.Char['0', '9'], Gen.Char['一', '龥'], Gen.Const('.'), Gen.Const('-'), Gen.Const('_'), Gen.Const(' ')), 1, 12]
            .Where(s => s.Trim() == s && s != "." && !s.Contains("..", StringComparison.Ordinal))
            .Array[1, 3].Select(parts => string.Join('/', parts))
            .Where(ManifestFile.IsValidName);

    [Fact]
    public void Custom_messages_read_back_as_written()
    {
        Gen.Select(Gen.Byte, AnyText, AnyText, Gen.Byte, AnyText, AnyText).Sample((channel, account, name, vip, guild, team) =>
        {
            var sent = new VoxCustomMessage { chatChannel = channel, accountId = account, sendName = name, vipLv = vip, guildName = guild, teamId = team };
            var text = sent.Write();
            // Writing a second time must give the same text, so Write may not alter the message or
            // append to earlier output.
            Assert.Equal(text, sent.Write());
            Assert.Equal(Convert.FromBase64String(text), sent.getBytes());
            var got = new VoxCustomMessage();
            got.Read(text);
            Assert.False(got.errorState);
            // AnyText can hold lone surrogates, which UTF-8 cannot carry, so the expected strings
            // take the same loss through Text.ThroughUtf8.
            Assert.Equal((channel, Text.ThroughUtf8(account), Text.ThroughUtf8(name), vip, Text.ThroughUtf8(guild), Text.ThroughUtf8(team)),
                (got.chatChannel, got.accountId, got.sendName, got.vipLv, got.guildName, got.teamId));
        });
    }

    [Fact]
    public void Manifests_read_back_in_order_with_any_line_ends()
    {
        var entry = Gen.Select(ContentName, Md5, Gen.Long[0, long.MaxValue]);
        entry.Array[0, 30].Select(Gen.OneOf(Gen.Const("\n"), Gen.Const("\r\n"), Gen.Const("\r"))).Sample((entries, lineEnd) =>
        {
            // The generator can produce a name twice. Only the first entry of each name is kept,
            // in its original order, so that the comparison below can check order as well as
            // content.
            var distinct = entries.DistinctBy(e => e.Item1, StringComparer.Ordinal).ToList();
            // Format ends its lines with a line feed, which is swapped for the line end under
            // test. The array may be empty, so a manifest without entries must parse too.
            var written = ManifestFile.Format(distinct.Select(e => KeyValuePair.Create(e.Item1, new FileHash(e.Item2, e.Item3)))).Replace("\n", lineEnd, StringComparison.Ordinal);
            Assert.True(ManifestFile.TryParse(written, out var read, out var error), error);
            Assert.Equal(distinct, read.Select(e => (e.Key, e.Value.Md5, e.Value.Size)));

            var names = distinct.Select(e => e.Item1).ToList();
            Assert.Equal(names, DlcList.Parse(DlcList.Format(names).Replace("\n", lineEnd, StringComparison.Ordinal)));
        });
    }

    /// <summary>
    /// The range from 'A' to 'z' also takes in the punctuation between the two alphabets;
    /// IsValidField decides what of it remains.
    /// </summary>
    private static readonly Gen<string> VersionField =
        Gen.String[Gen.OneOf(Gen.Char['0', '9'], Gen.Char['A', 'z'], Gen.Const('.'), Gen.Const('-'), Gen.Char['α', 'ω']), 1, 12]
            .Where(f => f.Trim() == f && VersionText.IsValidField(f));

    [Fact]
    public void Version_texts_read_back_as_publish_writes_them()
    {
        Gen.Select(VersionField, VersionField).Sample((package, resource) =>
        {
            // The added line feed stands for a text file's last line end, which the parser must
            // ignore. Fields come back in lower case.
            Assert.True(VersionText.TryParse(VersionText.Format(package, resource) + "\n", out var p, out var r));
            Assert.Equal((package.ToLowerInvariant(), resource.ToLowerInvariant()), (p, r));
        });
    }

    [Fact]
    public void Manifest_records_read_back_and_their_signature_holds_only_for_their_facts()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var version = Gen.Select(VersionField, VersionField, VersionText.Format);
        Gen.Select(version, Gen.Byte.Array[0, 300], Gen.Byte.Array[0, 100], Gen.Bool).Sample((version, manifest, onDemand, signed) =>
        {
            var record = ManifestRecord.For(version, manifest, onDemand);
            // About half the records stay unsigned, so the checks below also cover a record
            // without a signature: neither key may accept it.
            if (signed) record.Sign(key);
            Assert.True(ManifestRecord.TryParse(record.ToJson(), out var read, out var error), error);
            Assert.Equal(record.SignedText, read!.SignedText);
            Assert.Equal(signed, read.IsSignedBy(key));
            Assert.False(read.IsSignedBy(other));
            // Random bytes are often not valid text, and decoding then loses them. Check must
            // return null, meaning no complaint, exactly when encoding the text again gives the
            // manifest's own bytes.
            var manifestText = Text.Decode(manifest);
            // The record describes bytes; a text that re-encodes to other bytes must not pass for them.
            Assert.Equal(Text.Bytes(manifestText).AsSpan().SequenceEqual(manifest), read.Check(ContentSet.Manifest, manifestText) is null);
        }, iter: 200);
    }

    [Fact]
    public void Bundles_read_back_every_asset_as_written()
    {
        var dir = Directory.CreateTempSubdirectory("tessel-fuzz-roundtrip-");
        try
        {
            // All samples write to this one path, which is why the sampler is held to a single
            // thread.
            var path = Path.Join(dir.FullName, "roundtrip.ab");
            // Text names contain no digits, so they cannot clash with "sprite0" and its
            // successors.
            var asset = Gen.Select(Gen.String[Gen.OneOf(Gen.Char['a', 'z'], Gen.Char['一', '龥'], Gen.Const('/')), 1, 30], Gen.Byte.Array[0, 200]);
            var rect = Gen.Float.Array[8];
            Gen.Select(asset.Array[0, 12], rect.Array[0, 4]).Sample((texts, sprites) =>
            {
                var writer = new BundleWriter();
                var written = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var (name, bytes) in texts)
                    if (written.TryAdd(name, bytes)) writer.AddText(name, bytes);
                writer.AddTexture("tex", Png());
                for (var i = 0; i < sprites.Length; i++)
                    writer.AddSprite("sprite" + i, new AssetRef("", "tex"), new RectF(sprites[i][0], sprites[i][1], sprites[i][2], sprites[i][3]), new Vector4F(sprites[i][4], sprites[i][5], sprites[i][6], sprites[i][7]));
                writer.WriteTo(path);

                // A new AssetBundles for each sample keeps bundles read earlier from the same path
                // out of the picture.
                var bundle = AssetBundle.Read(path, new AssetBundles(), Log.Quiet());
                Assert.False(bundle.IsEmpty);
                // The texts, one texture and the sprites.
                Assert.Equal(written.Count + 1 + sprites.Length, bundle.Entries.Count());
                foreach (var (name, bytes) in written) Assert.Equal(bytes, bundle.LoadAsset<TextAsset>(name)!.Bytes);
                for (var i = 0; i < sprites.Length; i++)
                {
                    var sprite = bundle.LoadAsset<Sprite>("sprite" + i)!;
                    // The sprite must point to the very texture object the bundle hands out, not
                    // to a second copy.
                    Assert.Same(bundle.LoadAsset<Texture>("tex"), sprite.Texture);
                    Assert.Equal(sprites[i], (float[])[sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height, sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W]);
                }
                bundle.Unload(unloadAllLoadedObjects: true);
            }, iter: 300, threads: 1);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Server_frames_come_out_of_the_cutter_whole_and_in_order_however_the_stream_is_split()
    {
        // Nine in ten payloads are short, so that many frames can fall into one receive; the tenth
        // may be as large as the protocol allows and span several.
        var payload = Gen.Frequency((9, Gen.Byte.Array[1, 300]), (1, Gen.Byte.Array[1, GameProtocol.MaxServerPayload]));
        Gen.Select(payload.Array[1, 40], Gen.Int[1, 70000].Array[1, 50]).Sample((payloads, receives) =>
        {
            var stream = payloads.SelectMany(p => GameProtocol.ServerFrame(p)).ToArray();
            var frames = FrameCutterTarget.CutFrames(stream, receives);
            // Comparing the counts first catches lost or extra frames and keeps the indexing below
            // in range.
            Assert.Equal(payloads.Length, frames.Count);
            for (var i = 0; i < payloads.Length; i++) Assert.Equal(payloads[i], frames[i]);
        }, iter: 300);
    }

    // The smallest PNG header the texture reader takes: signature, IHDR of 1 x 1.
    private static byte[] Png() =>
        [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0];
}
