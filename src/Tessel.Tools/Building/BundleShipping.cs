using Tessel.Shell.Resources;

namespace Tessel.Tools.Building;

/// <summary>
/// Which bundles of a build come with the package and which are fetched on demand: the manifest,
/// the script bundles and the atlas bundles ship (the game needs them before any download), dlc_
/// bundles wait until the game asks, and the rest arrive with the update.
/// </summary>
public static class BundleShipping
{
    public static bool Ships(string name) =>
        name == ResourceManager.ManifestBundle || name == BundleScripts.ScriptBundle
        || name.StartsWith(BundleScripts.ScriptBundle + "_", StringComparison.Ordinal) || name.StartsWith("spriteatlas_", StringComparison.Ordinal);

    public static bool IsOnDemand(string name) => name.StartsWith(BundleBuild.OnDemandPrefix, StringComparison.Ordinal);

    /// <summary>(readable name, file name) of each bundle in a build's list file.</summary>
    public static List<(string Name, string File)> ReadList(string buildDir)
    {
        var path = Path.Join(buildDir, BundleBuild.ListFile);
        if (!File.Exists(path)) throw new BuildException($"{buildDir} has no {BundleBuild.ListFile}: it is not the output of `tessel build`");
        return [.. File.ReadAllLines(path).Select(l => l.Split('|')).Where(f => f.Length >= 2).Select(f => (f[0], f[1]))];
    }
}
