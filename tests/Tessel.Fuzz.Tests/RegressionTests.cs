using System.Text;
using Tessel.Fuzz.Targets;

namespace Tessel.Fuzz.Tests;

/// <summary>Inputs the fuzzers found faults with, kept so the faults stay fixed.</summary>
public sealed class RegressionTests
{
    public static TheoryData<string, string> Findings => new()
    {
        // A key given twice made the lookup throw ArgumentException out of TryParse.
        { "manifest-record", """{"format":"tessel-manifest-record","version":1,"contentVersion":"1|1","files":{"files.txt":{"size":0,"sha256":"e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855"},"files.txt":{"size":1}}}""" },
        // The same through the relay's line: an exception neither end's read loop catches.
        { "relay-lines", "{\"op\":\"text\",\"seq\":1,\"seq\":2}\n" },
        { "relay-server", "{\"op\":\"login\",\"user\":\"a\",\"user\":\"b\"}\n" },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void Holds(string target, string input)
    {
        using var t = AllTargets.Make(target);
        t.Run(Encoding.UTF8.GetBytes(input));
    }
}
