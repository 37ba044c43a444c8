namespace Tessel.Engine.Rendering;

/// <summary>
/// The seam between the engine and a window. The engine never draws: each frame it hands the
/// presenter a <see cref="DrawList"/>, and the presenter feeds input back.
/// </summary>
public interface IPresenter : IDisposable
{
    /// <summary>Current drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>True once the user asked the window to close.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads window events and queues them into <paramref name="input"/> for the next frame.</summary>
    void PollEvents(InputState input);

    /// <summary>Draws one frame.</summary>
    void Present(DrawList frame);

    /// <summary>Saves the last presented frame as a PNG.</summary>
    void SaveScreenshot(string path);

    /// <summary>Forgets loaded textures, so image files replaced on disk (by a content update) are read again.</summary>
    void ReleaseTextures();
}
