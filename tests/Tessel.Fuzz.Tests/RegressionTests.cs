using Tessel.Fuzz.Targets;

namespace Tessel.Fuzz.Tests;

/// <summary>Inputs the fuzzers found faults with, kept so the faults stay fixed.</summary>
public sealed class RegressionTests
{
    public static TheoryData<string, byte[]> Findings => new()
    {
        // A key given twice made the lookup throw ArgumentException out of TryParse.
        { "manifest-record", """{"format":"tessel-manifest-record","version":1,"contentVersion":"1|1","files":{"files.txt":{"size":0,"sha256":"e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855"},"files.txt":{"size":1}}}"""u8.ToArray() },
        // The same through the relay's line: an exception neither end's read loop catches.
        { "relay-lines", "{\"op\":\"text\",\"seq\":1,\"seq\":2}\n"u8.ToArray() },
        { "relay-server", "{\"op\":\"login\",\"user\":\"a\",\"user\":\"b\"}\n"u8.ToArray() },
        // A UTF-16 byte-order mark first turned the relay's reader to UTF-16: no line ever ended, and the connection hung.
        { "relay-server", [0xFE, 0xFF, .. "{\"op\":\"login\",\"user\":\"alice\"}\n"u8] },
        { "relay-server", [0xFF, 0xFE, .. "{\"op\":\"login\",\"user\":\"alice\"}\n"u8] },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void Holds(string target, byte[] input)
    {
        using var t = AllTargets.Make(target);
        t.Run(input);
    }
}
