namespace Tessel.Engine;

/// <summary>
/// The manifest asset of a build: for every bundle (by hashed file name) its full transitive
/// dependencies in a fixed order, and the bundles that have a variant.
/// </summary>
public sealed class BundleManifest(string name, IReadOnlyDictionary<string, string[]> dependencies, string[] variants) : Asset(name)
{
    /// <summary>The fixed asset name under which the manifest bundle holds its manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    public override AssetType Type => AssetType.Manifest;

    public IReadOnlyDictionary<string, string[]> Dependencies { get; } = dependencies;

    public string[] GetAllAssetBundles() => [.. Dependencies.Keys];

    public string[] GetAllDependencies(string bundle) => Dependencies.TryGetValue(bundle, out var d) ? d : [];

    public string[] GetAllAssetBundlesWithVariant() => variants;
}
