namespace Tessel.Engine;

public partial class Image
{
    /// <summary>The file or memory key its sprite draws from, or null for a plain colour.</summary>
    internal string? ResolvedTexture(string dataPath) => TexturePath(dataPath);
}
