/*
 * Publishes a small content set once, starts nginx over the published folder and compares its HTTP
 * answers with the files on disk. xUnit builds the nested fixture before the tests and passes the
 * same one to each, so folder, server and client are shared and the tests must only read from
 * them. The client leaves compressed bodies as they are, so headers and bytes are seen as the
 * server sent them. One test sends no request: it holds the deployment guide to the configuration
 * file.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Tessel.Testing;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Tests;

/// <summary>
/// A published set served by nginx with the deployment guide's configuration: the cache rule of
/// each kind of file, and the range, revalidation and compression answers the clients rely on.
/// (The player updating through the same configuration is <see cref="PlayNginxTests"/>.)
/// </summary>
public sealed class NginxDeploymentTests(NginxDeploymentTests.PublishedSet set) : IClassFixture<NginxDeploymentTests.PublishedSet>
{
    public sealed class PublishedSet : IDisposable
    {
        private readonly TempDir temp = new();

        /// <summary>
        /// The order matters: the content and the package must exist before they are published, and
        /// the server folder must be filled before nginx serves it.
        /// </summary>
        public PublishedSet()
        {
            ContentFolder.Write(temp.Sub("content"));
            temp.File("game.apk", [0x50, 0x4b, 0x03, 0x04, 1, 2, 3]);
            // Version and identifier come back in a served name: the part before the bar, 1.0.0,
            // gives apk/com.example.game_1.0.0.apk. The on-demand pattern covers
            // lua/logic/battle.lua, which the rules below expect to be served like other content.
            Publisher.Publish(new PublishOptions
            {
                ContentDir = temp.Sub("content"),
                ServerDir = temp.Sub("server"),
                PackageDir = temp.Sub("package"),
                Version = "1.0.0|1.0.4",
                OnDemand = ["lua/logic/**"],
                ApkFile = temp.Sub("game.apk"),
                Identifier = "com.example.game",
            });
            Nginx = NginxServer.Start(ServerDir);
        }

        public string ServerDir => temp.Sub("server");

        public NginxServer Nginx { get; }

        /// <summary>
        /// With decompression on, the handler would ask for compression by itself and remove
        /// Content-Encoding from the answers, and the tests could no longer see what the server
        /// chose.
        /// </summary>
        public HttpClient Client { get; } = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

        /// <summary>
        /// The server stops before the folder it serves from is removed.
        /// </summary>
        public void Dispose()
        {
            Client.Dispose();
            Nginx.Dispose();
            temp.Dispose();
        }
    }

    /// <summary>
    /// Path as it stands in the URL, expected status, expected Cache-Control. The 404 rows matter
    /// because nginx's add_header skips error answers unless it is marked "always".
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Rules => new()
    {
        // What tells a player which content is current is never stored by a cache.
        { "version.txt", HttpStatusCode.OK, "no-store" },
        { "files.txt", HttpStatusCode.OK, "no-store" },
        { "dlc.txt", HttpStatusCode.OK, "no-store" },
        { "manifest.json", HttpStatusCode.OK, "no-store" },
        { "absent.txt", HttpStatusCode.NotFound, "no-store" },
        // Content keeps its name across publishes, so a kept copy is revalidated before each use.
        { "ABWorld/ABWorld", HttpStatusCode.OK, "no-cache" },
        { "ABWorld/ui/main.ab", HttpStatusCode.OK, "no-cache" },
        { "ABWorld/lua/logic/battle.lua", HttpStatusCode.OK, "no-cache" },
        { "ABWorld/%E4%B8%AD%E6%96%87/%E5%90%8D%E5%AD%97.ab", HttpStatusCode.OK, "no-cache" },
        { "ABWorld/sound/empty.ab", HttpStatusCode.OK, "no-cache" },
        { "apk/com.example.game_1.0.0.apk", HttpStatusCode.OK, "no-cache" },
        // A file asked for while a publish is still uploading: the 404 is not remembered either.
        { "ABWorld/not-yet-uploaded.ab", HttpStatusCode.NotFound, "no-cache" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task Each_kind_of_file_carries_its_cache_rule_and_comes_whole_to_a_player(string path, HttpStatusCode status, string cacheControl)
    {
        // A player's request: no Accept-Encoding, one connection per file.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{set.Nginx.Url}/{path}");
        request.Headers.ConnectionClose = true;
        using var response = await set.Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        // A missing header gives null and so fails as a plain mismatch.
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
        // The body of a 404 is an error page with no published file to compare it to.
        if (status != HttpStatusCode.OK) return;
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // The URL's percent codes are turned back into the name the file has on disk.
        Assert.Equal(File.ReadAllBytes(Path.Join(set.ServerDir, Uri.UnescapeDataString(path))), bytes);
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.Empty(response.Content.Headers.ContentEncoding);
        // Revalidation needs a validator on every file a cache may keep.
        if (cacheControl == "no-cache")
        {
            Assert.NotNull(response.Headers.ETag);
            Assert.NotNull(response.Content.Headers.LastModified);
        }
    }

    [Fact]
    public void The_deployment_guide_quotes_the_configuration_the_tests_serve_with()
    {
        var configuration = File.ReadAllText(Path.Join(RepositoryRoot.Path, NginxServer.ContentConfiguration));
        var guide = File.ReadAllText(Path.Join(RepositoryRoot.Path, "docs", "deploying.md"));
        // The fences touch the text on both sides, so the configuration file must end in a line
        // break, and any change to it, even in a comment or a space, must be made in the guide
        // too.
        Assert.True(guide.Contains("```nginx\n" + configuration + "```\n", StringComparison.Ordinal),
            $"docs/deploying.md must quote {NginxServer.ContentConfiguration} whole, as it stands");
    }

    [Fact]
    public async Task A_content_file_resumes_with_a_range_and_revalidates_without_its_body()
    {
        var url = $"{set.Nginx.Url}/ABWorld/ui/main.ab";
        var bytes = File.ReadAllBytes(Path.Join(set.ServerDir, "ABWorld", "ui", "main.ab"));
        using var whole = await set.Client.GetAsync(url);
        var tag = whole.Headers.ETag!;
        // If-Range works only with a strong tag; with a weak one the server would send the whole
        // file again instead of the rest.
        Assert.False(tag.IsWeak);

        using var resume = new HttpRequestMessage(HttpMethod.Get, url);
        // Asks as a client that already holds bytes 0 to 999: the answer starts at offset 1000 and
        // runs to the end. The file must be longer than 1000 bytes, or there is no such range to
        // send.
        resume.Headers.Range = new RangeHeaderValue(1000, null);
        // Ties the range to the version first seen. Had the file changed, the answer would be the
        // whole new file with status 200, so a client never joins halves of two versions.
        resume.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using var partial = await set.Client.SendAsync(resume);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(1000, partial.Content.Headers.ContentRange?.From);
        Assert.Equal(bytes[1000..], await partial.Content.ReadAsByteArrayAsync());
        // The rule is checked on the 206 here and on the 304 below as well, since a cache takes
        // over headers from those answers too.
        Assert.Equal("no-cache", partial.Headers.CacheControl?.ToString());

        using var check = new HttpRequestMessage(HttpMethod.Get, url);
        check.Headers.IfNoneMatch.Add(tag);
        using var unchanged = await set.Client.SendAsync(check);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Equal("no-cache", unchanged.Headers.CacheControl?.ToString());
    }

    [Theory]
    [InlineData("files.txt", true)]
    [InlineData("manifest.json", true)]
    [InlineData("ABWorld/ui/main.ab", false)]
    [InlineData("ABWorld/ABWorld", false)]
    public async Task Only_text_is_compressed_and_only_for_a_client_that_asks(string path, bool compressed)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{set.Nginx.Url}/{path}");
        // Both kinds of file are asked for with gzip, so a plain answer shows the server's choice
        // for that file and not a missing request header.
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        using var response = await set.Client.SendAsync(request);

        var body = await response.Content.ReadAsByteArrayAsync();
        var expected = File.ReadAllBytes(Path.Join(set.ServerDir, path));
        if (compressed)
        {
            Assert.Equal(["gzip"], response.Content.Headers.ContentEncoding);
            // A cache keeps the compressed copy apart from the one a player gets.
            Assert.Contains("Accept-Encoding", response.Headers.Vary);
            // The unpacked bytes are compared, not the packed ones, which depend on the
            // compression level and library.
            using var gunzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            gunzip.CopyTo(plain);
            Assert.Equal(expected, plain.ToArray());
        }
        else
        {
            // Content files come byte for byte as published, even to a client that accepts gzip.
            Assert.Empty(response.Content.Headers.ContentEncoding);
            Assert.Equal(expected, body);
        }
    }
}
