using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.Rendering;

namespace Tessel.Player;

/// <summary>Opens the native window backend.</summary>
internal static class WindowFactory
{
    public static IPresenter Open(string title, int width, int height, IReadOnlyDictionary<string, string> settings, Log log) =>
        new RaylibPresenter(RaylibPresenterOptions.FromSettings(title, width, height, settings, log));
}
