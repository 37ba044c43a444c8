using Tessel.Engine.Rendering;

namespace Tessel.Player;

/// <summary>Opens the native window backend.</summary>
internal static class WindowFactory
{
    public static IPresenter Open(string title, int width, int height, IReadOnlyDictionary<string, string> settings) =>
        throw new NotSupportedException("window backend pending");
}
