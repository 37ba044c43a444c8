using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Raylib.Drawing;
using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Raylib.Text;
using Tessel.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// A native desktop window that turns the engine's <see cref="DrawList"/>s into pixels and feeds
/// keyboard and mouse input back into <see cref="InputState"/>.
/// </summary>
/// <remarks>
/// <para>Use it from one thread, the one that created it (an OpenGL context belongs to one
/// thread); Raylib has one window per process, so only one presenter can be open at a time.
/// Per frame: <see cref="PollEvents"/>, then the engine's step, then <see cref="Present"/>. The
/// presenter never waits for the display (no target frame rate, vsync off unless asked for):
/// the caller paces frames.</para>
/// <para>Each frame is drawn straight to the window's back buffer. <see cref="SaveScreenshot"/>
/// draws the last frame again into an off-screen texture of the draw list's size, so it saves
/// exactly that frame whatever the state of the window, even for a hidden window.</para>
/// <para>Text is drawn from the font named by the setting <c>font</c> (see
/// <see cref="RaylibPresenterOptions.FontPath"/>) or a system font with Chinese glyphs, found
/// by <see cref="FontLocator"/>; glyphs are rasterised the first time a text needs them.</para>
/// </remarks>
public sealed partial class RaylibPresenter : IPresenter
{
    // OpenGL blend factors: colour is blended "over" as usual, alpha accumulates as coverage, so
    // the off-screen frame stays opaque and copies to the window and into PNGs as drawn.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private static int windowOpen;

    private readonly int ownerThread;
    private readonly Log log;
    private readonly TextureCache textures;
    private TextRenderer text;
    // The off-screen frame of screenshots, made at the first one.
    private RenderTexture2D target;
    private DrawList? lastFrame;
    private int lastFrameWidth;
    private int lastFrameHeight;
    private bool disposed;
    private int lastWidth;
    private int lastHeight;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when no window can be opened (no display) or one is already open.</summary>
    public RaylibPresenter(RaylibPresenterOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height} must be positive");
        if (Interlocked.CompareExchange(ref windowOpen, 1, 0) != 0)
            throw new InvalidOperationException("Raylib has one window per process and it is open; dispose that RaylibPresenter first");
        ownerThread = Environment.CurrentManagedThreadId;
        log = options.Log;
        textures = new TextureCache(log);
        try
        {
            RaylibLog.Install(log);
            var flags = ConfigFlags.ResizableWindow;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Width, options.Height, options.Title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException(NoWindowMessage());
            // Escape is a game event (the Android back key), not Raylib's quit key.
            RL.SetExitKey(KeyboardKey.Null);
            (lastWidth, lastHeight) = FitToScreen(options.Width, options.Height);
            text = new TextRenderer(options.Fonts ?? new FontLocator().Locate(options.FontPath), new GlyphAtlas(), log) { DrawsInsteadOf = DrawsWithDefault };
        }
        catch
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            Volatile.Write(ref windowOpen, 0);
            throw;
        }
    }

    // A window wider than its screen is cut off where there is no window manager to move it (a
    // virtual screen of 1280 is the common case), and loses its edges where there is one.
    private (int Width, int Height) FitToScreen(int width, int height)
    {
        var monitor = RL.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var (w, h) = WindowFit.Within(width, height, screenWidth, screenHeight);
        if ((w, h) == (width, height)) return (w, h);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition((screenWidth - w) / 2, (screenHeight - h) / 2);
        log.Info($"window {w}x{h} to fit the screen {screenWidth}x{screenHeight} (asked for {width}x{height})");
        return (w, h);
    }

    /// <summary>Drawable width in pixels (the window's framebuffer; the last size while minimised).</summary>
    public int Width
    {
        get
        {
            var w = RL.GetRenderWidth();
            if (w > 0 && RL.GetRenderHeight() > 0) lastWidth = w;
            return lastWidth;
        }
    }

    /// <summary>Drawable height in pixels (the window's framebuffer; the last size while minimised).</summary>
    public int Height
    {
        get
        {
            var h = RL.GetRenderHeight();
            if (h > 0 && RL.GetRenderWidth() > 0) lastHeight = h;
            return lastHeight;
        }
    }

    /// <summary>The fonts text is drawn with.</summary>
    public FontSelection Fonts => text.Selection;

    /// <summary>Draws one frame and shows it.</summary>
    public void Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        CheckUsable();
        // Before the size check, so a minimized window still lets released textures go.
        textures.DrainReleases();
        var width = frame.Width > 0 ? frame.Width : RL.GetRenderWidth();
        var height = frame.Height > 0 ? frame.Height : RL.GetRenderHeight();
        if (width <= 0 || height <= 0) return;
        pixelFrame++;
        Upload(frame);
        UnloadUndrawnPixelTextures();
        DrawTargets(frame);

        // Straight to the back buffer, so the GPU draws the frame once; an off-screen copy is
        // made only when a screenshot asks for one, or when a gray pass must read back what is
        // drawn before it. BeginDrawing plus a plain swap rather than EndDrawing: EndDrawing also
        // polls input (which PollEvents does, once per frame), may sleep for a target frame rate,
        // and saves a screenshot whenever F12 is pressed, which is a game key here.
        var offScreen = HasGrayscale(frame);
        if (offScreen)
        {
            EnsureTarget(width, height);
            RL.BeginTextureMode(target);
            DrawCommands(frame, width, height);
            RL.EndTextureMode();
        }
        RL.BeginDrawing();
        var screenWidth = RL.GetScreenWidth();
        var screenHeight = RL.GetScreenHeight();
        if (offScreen)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
            var screen = new Rectangle(0, 0, screenWidth, screenHeight);
            RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), screen, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        else
        {
            // While a resize is under way the draw list still has the old size: stretch it to the window.
            var stretch = screenWidth > 0 && screenHeight > 0 && (screenWidth != width || screenHeight != height);
            if (stretch)
            {
                Rlgl.PushMatrix();
                Rlgl.Scalef((float)screenWidth / width, (float)screenHeight / height, 1);
            }
            DrawCommands(frame, width, height);
            if (stretch) Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        lastFrame = frame;
        lastFrameWidth = width;
        lastFrameHeight = height;
    }

    /// <summary>
    /// Saves the last presented frame as a PNG (RGB, the draw list's size): it is drawn again, from
    /// the draw list it was presented from, into an off-screen frame of that size, so the file is
    /// exactly the frame whatever the window's state (hidden, covered, mid-resize). Take it before
    /// the next frame is built into that list, as the player and the tests do.
    /// </summary>
    public unsafe void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        CheckUsable();
        if (lastFrame is null) throw new InvalidOperationException("no frame has been presented yet, so there is nothing to save");
        EnsureTarget(lastFrameWidth, lastFrameHeight);
        Upload(lastFrame);
        RL.BeginTextureMode(target);
        DrawCommands(lastFrame, lastFrameWidth, lastFrameHeight);
        RL.EndTextureMode();
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            // OpenGL keeps the off-screen frame bottom row first.
            RL.ImageFlipVertical(&image);
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException($"could not encode the frame as PNG for {path}");
            try
            {
                var full = Path.GetFullPath(path);
                if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                using var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
                file.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                RL.MemFree(png);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // Everything that uploads to the GPU happens before the first draw call of the frame.
    private void Upload(DrawList frame)
    {
        textures.Use(frame.Textures);
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
            if (commands[i].Texture is { } path && !TextureStore.IsRenderTextureKey(path)) textures.TryGet(path, out _);
        PrepareFonts(commands);
        text.Prepare(commands);
        PrepareMeshes(frame);
        PrepareQuadBatches(frame);
    }

    private static bool HasGrayscale(DrawList frame)
    {
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
            if (commands[i].Kind == DrawKind.Grayscale) return true;
        return false;
    }

    private void DrawCommands(DrawList frame, int width, int height)
    {
        RL.ClearBackground(frame.ClearColor.ToOpaqueRaylib());
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            // Render textures were drawn before the frame (DrawTargets).
            if (commands[i].Kind == DrawKind.BeginTarget) i = EndOfTarget(commands, i);
            else DrawOne(frame, commands[i], width, height);
        }
        EndShapes();
        while (clipDepth > 0) PopClip();
        RestoreCulling();
        RL.EndBlendMode();
    }

    private void DrawOne(DrawList frame, in DrawCommand c, int width, int height)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad: DrawQuad(c); break;
            case DrawKind.Text: TextFor(c.Font).Draw(c); break;
            case DrawKind.Mesh: DrawMesh(frame.Meshes[c.Index]); break;
            case DrawKind.PushClip: PushClip(c.Rect); break;
            case DrawKind.PopClip: PopClip(); break;
            case DrawKind.Grayscale: ApplyGrayscale(c.FontSize, width, height); break;
            case DrawKind.QuadBatch: DrawQuadBatch(frame.QuadBatches[c.Index]); break;
            case DrawKind.PushStencil: PushStencil(c, height); break;
            case DrawKind.PopStencil: PopStencil(); break;
        }
    }

    /// <summary>Textures on the GPU from image files and memory keys.</summary>
    internal int TextureCount => textures.Count;

    /// <summary>Forgets loaded textures, so image files replaced on disk (by a content update) are read again.</summary>
    public void ReleaseTextures()
    {
        CheckUsable();
        textures.Clear();
    }

    /// <summary>Closes the window. Call it on the presenter's thread.</summary>
    public void Dispose()
    {
        if (disposed) return;
        CheckThread();
        disposed = true;
        text.Dispose();
        DisposeFonts();
        textures.Dispose();
        DisposeMeshResources();
        DisposeTargets();
        DisposeMaskResources();
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = default;
        buttonTaps?.Dispose();
        RL.CloseWindow();
        Volatile.Write(ref windowOpen, 0);
    }

    /// <summary>Swaps the fonts, as if the presenter had been opened with <paramref name="selection"/> (tests use it).</summary>
    internal void ReplaceFonts(FontSelection selection)
    {
        CheckUsable();
        var replacement = new TextRenderer(selection, new GlyphAtlas(), log) { DrawsInsteadOf = DrawsWithDefault };
        DisposeFonts();
        text.Dispose();
        text = replacement;
    }

    internal TextRenderer TextRenderer => text;

    private void DrawQuad(in DrawCommand c)
    {
        if (c.Color.A <= 0 || c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
        var dest = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        var tint = c.Color.ToRaylib();
        if (c.Texture is { } key && TextureStore.IsRenderTextureKey(key))
        {
            DrawTargetQuad(c, dest, tint);
        }
        else if (c.Texture is { } path && textures.TryGet(path, out var texture))
        {
            // UVs are fractions of the image, origin at its top left (what the engine's fills produce).
            var uv = c.Uv.Width == 0 && c.Uv.Height == 0 ? new RectF(0, 0, 1, 1) : c.Uv;
            var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
            RL.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
        }
        else
        {
            RL.DrawRectangleRec(dest, tint);
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(target)) throw new InvalidOperationException($"could not create a {width}x{height} frame buffer");
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("RaylibPresenter must be used on the thread that created it (its OpenGL context belongs to that thread)");
    }

    private static string NoWindowMessage()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "could not open a window: DISPLAY is not set. Run in a desktop session, or under a virtual X server: xvfb-run -a <command>";
        return "could not open a window (Raylib/GLFW could not create an OpenGL 3.3 context; see the Raylib warnings in the log)";
    }
}
