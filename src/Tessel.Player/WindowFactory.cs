using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Raylib;
using Tessel.Engine.Raylib.Audio;
using Tessel.Engine.Rendering;

namespace Tessel.Player;

/// <summary>Opens the native window and sound backends.</summary>
internal static class WindowFactory
{
    public static IPresenter Open(string title, int width, int height, IReadOnlyDictionary<string, string> settings, Log log) =>
        new RaylibPresenter(RaylibPresenterOptions.FromSettings(title, width, height, settings, log));

    /// <summary>The sound device, or a silent backend when muted or when there is none.</summary>
    public static IAudioBackend OpenAudio(bool mute, Log log)
    {
        if (!mute) return RaylibAudio.Open(log);
        log.Info("audio: muted");
        return new SilentAudio();
    }
}
