using System.IO.Compression;
using Tessel.Engine;

namespace Tessel.Player;

/// <summary>
/// On a simulated Android the shipped files live inside the application package, as on a device:
/// the package folder is packed into a zip ("assets/..." entries) and the internal storage root
/// becomes a location inside it, readable only through the engine's web requests.
/// </summary>
public static class AndroidPackage
{
    public const string AssetsFolder = "assets";

    /// <summary>The internal storage root for <paramref name="platform"/>: the folder itself, or on Android a package URL.</summary>
    public static string RootFor(RuntimePlatform platform, string packageDir)
    {
        if (platform != RuntimePlatform.Android) return packageDir;
        var dir = Path.Join(Path.GetTempPath(), "tessel-android-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var apk = Path.Join(dir, "base.apk");
        Pack(packageDir, apk);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        };
        return PackageUrl.For(apk, AssetsFolder);
    }

    /// <summary>Writes every file under <paramref name="packageDir"/> as an entry under "assets/" of a new zip.</summary>
    public static void Pack(string packageDir, string apk)
    {
        if (File.Exists(apk)) File.Delete(apk);
        using var zip = ZipFile.Open(apk, ZipArchiveMode.Create);
        if (!Directory.Exists(packageDir)) return;
        foreach (var file in Directory.EnumerateFiles(packageDir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(packageDir, file).Replace(Path.DirectorySeparatorChar, '/');
            zip.CreateEntryFromFile(file, AssetsFolder + "/" + name, CompressionLevel.Fastest);
        }
    }
}
