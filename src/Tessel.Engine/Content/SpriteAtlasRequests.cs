namespace Tessel.Engine;

/// <summary>
/// The engine asks the application for sprite atlases it does not hold, by tag, on the main
/// thread. One handler answers; a request with no handler, or whose handler fails, gets null.
/// </summary>
public sealed class SpriteAtlasRequests
{
    private readonly Log log;

    internal SpriteAtlasRequests(Log log) => this.log = log;

    /// <summary>The application's handler: (tag, callback taking the atlas or null).</summary>
    public Action<string, Action<SpriteAtlas?>>? AtlasRequested { get; set; }

    /// <summary>Asks for the atlas of <paramref name="tag"/>; <paramref name="callback"/> is called exactly once.</summary>
    public void Request(string tag, Action<SpriteAtlas?> callback)
    {
        var called = false;
        void Once(SpriteAtlas? atlas)
        {
            if (called) return;
            called = true;
            callback(atlas);
        }
        try
        {
            if (AtlasRequested is { } handler) handler(tag, Once);
        }
        catch (Exception e)
        {
            log.Exception(e);
        }
        Once(null);
    }
}
