/*
 * Writes a repeatable set of content files for other tests and supplies MD5 digests to compare
 * results with. Digests come either from the system's md5sum tool, as an independent check on the
 * code under test, or from the library for bytes in memory. Md5sum needs that tool on the path.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Tools.Tests;

/// <summary>A small content folder like a game's: bundles at the top, scripts below, one empty file.</summary>
public static class ContentFolder
{
    public static readonly string[] Names =
    [
        "ABWorld",
        "0c3f5c0d1b7e4b8f9a2d6e1f3a5b7c9d.ab",
        "ui/main.ab",
        "ui/icons/coin.ab",
        "lua/Main.lua",
        "lua/logic/battle.lua",
        "sound/empty.ab",
        "中文/名字.ab",
    ];

    /// <summary>
    /// The same seed gives the same bytes; another seed changes every file but the empty one. All
    /// names draw on one Random in turn, so reordering Names changes the contents too.
    /// </summary>
    public static void Write(string dir, int seed = 1)
    {
        var random = new Random(seed);
        foreach (var name in Names)
        {
            var full = Path.Join(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Binary files get 1,000 to 200,999 bytes, as the upper bound of Next is exclusive.
            var bytes = name.EndsWith(".lua") ? Encoding.UTF8.GetBytes($"-- {name} {seed}\nprint('{name}')\n")
                : name.Contains("empty") ? []
                : RandomBytes(random, 1000 + random.Next(200_000));
            File.WriteAllBytes(full, bytes);
        }
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>MD5 of each file as the system's md5sum reports it, keyed by the relative name.</summary>
    public static Dictionary<string, string> Md5sum(string dir, IEnumerable<string> names)
    {
        var start = new ProcessStartInfo("md5sum") { WorkingDirectory = dir, RedirectStandardOutput = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var name in names) start.ArgumentList.Add(name);
        using var process = Process.Start(start)!;
        // Output is read to the end before waiting, since a full pipe would block md5sum and the
        // wait would time out.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "md5sum did not finish");
        Assert.Equal(0, process.ExitCode);
        // A line is 32 hex digits, two separator characters, then the name from index 34.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => (Digest: line[..32], Name: line[34..]))
            .ToDictionary(e => e.Name, e => e.Digest);
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
