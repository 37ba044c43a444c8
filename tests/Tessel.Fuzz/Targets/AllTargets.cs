/*
 * Maps each target name to a factory, so listing or checking names constructs no target. Names
 * compare ordinally, so case matters.
 */
namespace Tessel.Fuzz.Targets;

/// <summary>Every target by name, each made when asked for (the network ones start a server).</summary>
public static class AllTargets
{
    public static IReadOnlyDictionary<string, Func<FuzzTarget>> ByName { get; } = new Dictionary<string, Func<FuzzTarget>>(StringComparer.Ordinal)
    {
        ["version-text"] = () => new VersionTextTarget(),
        ["manifest-lines"] = () => new ManifestLinesTarget(),
        ["on-demand-list"] = () => new OnDemandListTarget(),
        ["manifest-record"] = () => new ManifestRecordTarget(),
        ["bundle-reader"] = () => new BundleReaderTarget(),
        ["frame-cutter"] = () => new FrameCutterTarget(),
        ["custom-message"] = () => new CustomMessageTarget(),
        ["relay-lines"] = () => new RelayLinesTarget(),
        ["relay-server"] = () => new RelayServerTarget(),
        ["json-events"] = () => new JsonEventsTarget(),
        ["game-protocol"] = () => new GameProtocolTarget(),
    };

    /// <summary>
    /// Each call builds a new target, which the caller owns and must dispose. An unknown name
    /// throws with the list of valid ones, so callers that would rather print usage check ByName
    /// first.
    /// </summary>
    public static FuzzTarget Make(string name) =>
        ByName.TryGetValue(name, out var make) ? make() : throw new ArgumentException($"no target \"{name}\"; targets: {string.Join(", ", ByName.Keys)}");
}
