using System.Reflection;

namespace Tessel.Player;

/// <summary>The version every Tessel assembly is built with (Directory.Build.props, a tag or -p:Version).</summary>
public static class ProductVersion
{
    /// <summary>The version of <paramref name="assembly"/>, without the build metadata after a "+" (the commit).</summary>
    public static string From(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        var plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }

    /// <summary>The player's version.</summary>
    public static string Player => From(typeof(ProductVersion).Assembly);
}
