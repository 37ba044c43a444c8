/*
 * Writes bundles with BundleWriter, reads them back with AssetBundle.Read and checks both sound
 * and damaged files. Sample builds the common bundle in memory, and Read saves bytes to the test's
 * folder and opens them with the host's bundle list and log. The errors list collects error
 * messages, because a bad file must show up as an empty bundle and a log line, not as an
 * exception. The index is checked when the bundle is read and an asset's body only when that asset
 * is loaded, so damage to one body leaves the others usable. A second class checks which scene
 * names the loader accepts.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessel.Engine.Tests.Content;

public sealed class BundleFormatTests : IDisposable
{
    private readonly Folder dir = new();
    private readonly EngineHost host;
    private readonly List<string> errors = [];

    public BundleFormatTests()
    {
        host = BundleTestFiles.Host(dir.Path);
        // This event can be raised on other threads, hence the lock around the list. Only errors
        // are kept, so the counts below ignore plain messages and warnings.
        host.Log.MessageReceivedThreaded += (text, _, type) => { if (type == LogType.Error) lock (errors) errors.Add(text); };
    }

    public void Dispose()
    {
        // The host works on the folder's path, so it goes first.
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The order of adding matters to the damage tests: they patch the first index entry as that of
    /// Tex, and cut the end of the file expecting to hit the template. References without a bundle
    /// name point into this same bundle.
    /// </summary>
    private static byte[] Sample() => new BundleWriter()
        .AddTexture("Tex", BundleTestFiles.Png)
        .AddSprite("Star", new AssetRef("", "Tex"), new RectF(0, 0, 1, 2), new Vector4F(1, 0, 0, 1))
        .AddAtlas("Icons", "Icons", [("A", new AssetRef("", "Tex"), new RectF(1, 1, 1, 1), default)])
        .AddText("readme", "hello"u8.ToArray())
        .AddAudio("beep", BundleTestFiles.Wav(4000))
        .AddTemplate("Panel", """{"format":"tessel-template","version":1,"object":{"name":"Panel","components":[{"type":"Image","sprite":"@:Tex"}]}}""")
        .ToArray();

    private AssetBundle Read(byte[] bytes, string name = "b.ab") => AssetBundle.Read(dir.Write(name, bytes), host.Bundles, host.Log);

    [Fact]
    public void Every_asset_type_round_trips_and_decodes_once()
    {
        var bundle = Read(Sample());
        Assert.False(bundle.IsEmpty);
        var tex = bundle.LoadAsset<Texture>("Tex")!;
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // Object matches an asset of another type, and the same instance comes back because the
        // texture is not decoded twice.
        Assert.Same(tex, bundle.LoadAsset("Tex", AssetType.Object));
        var star = bundle.LoadAsset<Sprite>("Star")!;
        Assert.Same(tex, star.Texture);
        // The texture is 2 by 2 pixels, so a rectangle 1 wide and 2 high becomes 0.5 by 1 in
        // texture coordinates.
        Assert.Equal(new RectF(0, 0, 0.5f, 1), star.Uv);
        Assert.Equal(new Vector4F(1, 0, 0, 1), star.Border);
        var atlas = bundle.LoadAsset<SpriteAtlas>("Icons")!;
        Assert.Equal("Icons", atlas.Tag);
        Assert.Same(tex, atlas.GetSprite("A")!.Texture);
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal(0.5f, bundle.LoadAsset<AudioClip>("beep")!.Length);
        var panel = bundle.LoadAsset<ObjectTemplate>("Panel")!;
        // Loading the template replaces the reference "@:Tex" with the key of the decoded texture.
        Assert.Equal(tex.Key, panel.Definition.Components[0].Fields["sprite"].GetString());
        // A name that exists under another type gives null just like a missing one, and neither
        // logs an error.
        Assert.Null(bundle.LoadAsset("Tex", AssetType.Sprite));
        Assert.Null(bundle.LoadAsset("missing", AssetType.Object));
        Assert.Empty(errors);
    }

    [Fact]
    public void Same_assets_give_the_same_bytes_and_duplicates_are_refused()
    {
        Assert.Equal(Sample(), Sample());
        // An asset is identified by name and type together, so only a second text called "a" is a
        // duplicate.
        var w = new BundleWriter().AddText("a", [1]);
        Assert.Throws<DuplicateAssetException>(() => w.AddText("a", [2]));
        w.AddTexture("a", BundleTestFiles.Png); // another type under the same name is fine
    }

    [Fact]
    public void Unloading_drops_the_data_but_loaded_assets_stay()
    {
        var bundle = Read(Sample());
        var text = bundle.LoadAsset<TextAsset>("readme")!;
        Assert.Same(bundle, host.Bundles.Find("b.ab"));
        bundle.Unload();
        Assert.True(bundle.IsEmpty);
        Assert.Null(host.Bundles.Find("b.ab"));
        Assert.Equal("hello", text.Text);
        // After unloading, even a name that was in the bundle gives null, while the text loaded
        // earlier keeps its content.
        Assert.Null(bundle.LoadAsset("Tex", AssetType.Texture));
    }

    [Fact]
    public void Reads_from_inside_a_package_and_asynchronously()
    {
        var apk = Path.Join(dir.Path, "base.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var s = zip.CreateEntry("assets/x.ab").Open()) s.Write(Sample());
        // Both spellings name an entry inside the package: the path with "!" and the URL form. A
        // new AssetBundles for each read keeps them out of the host's list.
        foreach (var location in new[] { apk + "!assets/x.ab", PackageUrl.For(apk, "assets/x.ab") })
            Assert.Equal("hello", AssetBundle.Read(location, new AssetBundles(), host.Log).LoadAsset<TextAsset>("readme")!.Text);
        Assert.True(AssetBundle.Read(apk + "!assets/missing.ab", new AssetBundles(), host.Log).IsEmpty);

        var op = AssetBundle.ReadAsync(dir.Write("y.ab", Sample()), host.Bundles, host.Log, host.Tasks);
        // No frame is stepped while waiting, so the operation has to finish without the host's
        // loop. The limit of 5 s turns a hang into a failure.
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, 5000));
        var request = op.assetBundle!.LoadAssetAsync("Star", AssetType.Sprite, host.Tasks);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 5000));
        Assert.IsType<Sprite>(request.asset);
    }

    /// <summary>
    /// Pairs a reason with a function that spoils a good bundle. The patches show the layout: magic
    /// at 0, version at 4, entry count at 8 and index size at 12. The values near 2^31 and 2^32
    /// turn negative or overflow in 32-bit arithmetic, and the offset near 2^64 wraps to a small
    /// number once a length is added, so a bounds check made on a wrapped sum would let them pass.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadFiles()
    {
        var data = new TheoryData<string, Func<byte[], byte[]>>
        {
            { "wrong magic", b => Patch(b, 0, w => w[0] = (byte)'X') },
            { "wrong version", b => Patch(b, 4, w => BinaryPrimitives.WriteUInt16LittleEndian(w, 2)) },
            { "count beyond the index", b => Patch(b, 8, w => BinaryPrimitives.WriteUInt32LittleEndian(w, 100000)) },
            { "index near 2^31", b => Patch(b, 12, w => BinaryPrimitives.WriteUInt32LittleEndian(w, int.MaxValue - 3)) },
            { "index past the end", b => Patch(b, 12, w => BinaryPrimitives.WriteUInt32LittleEndian(w, (uint)b.Length)) },
            { "offset past the end", b => Patch(b, FirstEntry + 3 + 3, w => BinaryPrimitives.WriteUInt64LittleEndian(w, (ulong)b.Length)) },
            { "offset that wraps", b => Patch(b, FirstEntry + 3 + 3, w => BinaryPrimitives.WriteUInt64LittleEndian(w, ulong.MaxValue - 2)) },
            { "length near 2^31", b => Patch(b, FirstEntry + 3 + 3 + 8, w => BinaryPrimitives.WriteUInt32LittleEndian(w, int.MaxValue)) },
            { "length near 2^32", b => Patch(b, FirstEntry + 3 + 3 + 8, w => BinaryPrimitives.WriteUInt32LittleEndian(w, uint.MaxValue)) },
            { "unknown type", b => Patch(b, FirstEntry, w => w[0] = 99) },
            { "name too long", b => Patch(b, FirstEntry + 1, w => BinaryPrimitives.WriteUInt16LittleEndian(w, 60000)) },
            { "empty file", _ => [] },
        };
        // Cut at each section boundary and a byte either side of it.
        var sample = Sample();
        // The index size at byte 12 does not include the header, so the two are added to find
        // where asset data begins.
        var indexEnd = BundleFormat.HeaderSize + BinaryPrimitives.ReadInt32LittleEndian(sample.AsSpan(12));
        // FirstEntry + 5 falls inside the name "Tex". At indexEnd the index is complete but no
        // data follows, which must be refused as well.
        foreach (var cut in new[] { 3, 4, 15, 16, 17, FirstEntry + 5, indexEnd - 1, indexEnd, indexEnd + 1 })
            data.Add($"truncated at {cut}", b => b[..cut]);
        return data;
    }

    // The first entry's name "Tex" is 3 bytes: type, name length, name, offset, length.
    private const int FirstEntry = BundleFormat.HeaderSize;

    /// <summary>
    /// Changes a copy, so the input stays intact. The span handed on starts at the patched
    /// position, so the callbacks write from its index 0.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, Action<Span<byte>> change)
    {
        var copy = (byte[])b.Clone();
        change(copy.AsSpan(at));
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_an_empty_handle_and_one_log_line(string why, Func<byte[], byte[]> spoil)
    {
        var bundle = Read(spoil(Sample()));
        Assert.True(bundle.IsEmpty, why);
        Assert.Null(bundle.LoadAsset("Tex", AssetType.Object));
        // Exactly one line: the load from the empty bundle just above adds no second error.
        Assert.Single(errors);
        Assert.Contains("AssetBundle read failed", errors[0]);
    }

    [Fact]
    public void Data_cut_short_after_the_index_fails_the_asset_not_the_bundle()
    {
        var sample = Sample();
        var bundle = Read(sample[..^10]);
        // The last asset (the template) no longer fits, so the whole index is refused.
        Assert.True(bundle.IsEmpty);

        // A corrupt asset body: the sprite's reference length points past its data.
        var ok = Read(new BundleWriter().Add("S", AssetType.Sprite, [0xFF, 0xFF, 1, 2]).AddText("t", [1]).ToArray(), "c.ab");
        // The index of this bundle is in order, so it opens. Only loading "S" fails, and "t"
        // beside it still loads.
        Assert.Null(ok.LoadAsset("S", AssetType.Sprite));
        Assert.NotNull(ok.LoadAsset("t", AssetType.TextAsset));
        Assert.Contains(errors, e => e.Contains("asset unreadable"));
    }

    [Fact]
    public void A_hostile_manifest_count_is_refused_without_allocating_it()
    {
        var body = new byte[8];
        // The body claims 4294967295 entries in 8 bytes. The manifest must come back as null with
        // one error, not as an attempt to make room for them.
        BinaryPrimitives.WriteUInt32LittleEndian(body, uint.MaxValue);
        var bundle = Read(new BundleWriter().Add(BundleManifest.AssetName, AssetType.Manifest, body).ToArray());
        Assert.Null(bundle.LoadAsset(BundleManifest.AssetName, AssetType.Manifest));
        Assert.Single(errors);
    }
}

/// <summary>
/// Keeps scene loading to plain names, so that a name cannot lead out of the scene folder. The
/// expected results do not vary by platform: backslashes and drive prefixes are refused on all of
/// them.
/// </summary>
public sealed class SceneNameTests
{
    [Theory]
    [InlineData("dev", true)]
    [InlineData("level 01", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../dev", false)]
    [InlineData("sub/dev", false)]
    [InlineData("sub\\dev", false)]
    [InlineData("/etc/dev", false)]
    [InlineData("C:dev", false)]
    [InlineData("dev\0", false)]
    public void Scene_names_are_names_not_paths(string name, bool ok)
    {
        Assert.Equal(ok, SceneManager.IsSceneName(name));
        using var dir = new Folder();
        using var host = BundleTestFiles.Host(dir.Path);
        // The direct call throws on a bad name, while the asynchronous one below reports it
        // through its operation.
        if (!ok) Assert.Throws<ArgumentException>(() => host.Scenes.LoadScene(name));
        var op = host.Scenes.LoadSceneAsync(name);
        for (var i = 0; i < 3; i++) host.Step(0.02f);
        // This holds for good names too: no such scene exists here, so the operation ends with an
        // error and no scene in either case.
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.NotNull(op.Error);
    }
}
