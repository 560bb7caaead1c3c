using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Options of the window host.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "FabloRix";
    /// <summary>Window size in pixels at start (phone-like portrait).</summary>
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public int TargetFps { get; init; } = 60;
    /// <summary>Open the sound device (a machine without one runs silently either way).</summary>
    public bool Audio { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Multisampling. Off by default: shapes and text are drawn from smoothed textures, so it
    /// only costs memory (four samples of every pixel).</summary>
    public bool Antialias { get; init; }
}

/// <summary>
/// The real window: a resizable portrait window showing the 720 x 1280 canvas scaled to fit
/// (letterboxed in <see cref="Host.BackgroundColor"/>), mouse, touch, keyboard and clipboard
/// input, audio, GPU capture and screenshots. One per process; every call on the thread that
/// created it.
/// </summary>
public sealed partial class RaylibHost : Host
{
    private readonly RaylibTextures _textures = new();
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio _audio;
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<InputEvent> _injected = new();
    private bool _mouseDown;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _disposed;

    public RaylibHost(RaylibHostOptions? options = null) : this(options ?? new RaylibHostOptions(), new SystemClock())
    {
    }

    private RaylibHost(RaylibHostOptions options, SystemClock clock) : base(clock, CreateAudio(options, clock))
    {
        _audio = (RaylibAudio)Audio.Backend;
        _renderer = new RaylibRenderer(_textures);
        _title = options.Title;
        MaxDeltaTime = 0.1f;
        RL.SetTargetFPS(options.TargetFps);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(270, 480);
        TracksRedraws = true;
        if (!WindowEvents.Install()) Log.Debug("Window events are read once per frame (the window library's callbacks were not found).");
    }

    private static AudioBackend CreateAudio(RaylibHostOptions options, IClock clock)
    {
        // The window must exist before anything else touches raylib, and the base constructor
        // asks for the audio backend first, so the window opens here.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without a display the window library crashes the process instead of failing.
        if (DisplayProbe.Missing() is { } why) throw new InvalidOperationException(why);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display with OpenGL 3.3?).");
        AlsaQuiet.Apply();
        return new RaylibAudio(() => clock.Now, options.Audio);
    }

    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    public override float PixelsPerUnit => CanvasFit(RL.GetScreenWidth(), RL.GetScreenHeight()).Scale;

    public bool ShouldClose => RL.WindowShouldClose() || QuitRequested;

    /// <summary>Runs frames until the window is closed or <see cref="Host.Quit"/> is called.</summary>
    public void Run()
    {
        while (!ShouldClose)
        {
            RunFrame();
            if (!_drewLastFrame && !ShouldClose) IdleWait();
        }
    }

    private bool _drewLastFrame;
    private double _lastDrawTime;
    // A window that showed nothing new for this long gives back the memory its last changes used;
    // the font sizes it no longer draws go later, as a screen left for a moment may come back.
    private const double TrimAfterRestSeconds = 3, FontsAfterRestSeconds = 30;
    private double _lastChangeTime;
    private bool _trimmed, _fontsTrimmed;

    /// <summary>A frame that drew nothing new waits for input (or the next task) instead of spinning.</summary>
    private void IdleWait()
    {
        var wait = IdleWaitSeconds();
        if (wait > 0) WindowEvents.Wait(wait);
    }

    /// <summary>Ends an idle wait early (for example when network events arrive); safe from any thread.</summary>
    public override void Wake() => WindowEvents.Wake();

    private string _title = "";

    public override string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            RL.SetWindowTitle(_title);
        }
    }

    public override string Clipboard
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }

    /// <summary>Saves the next drawn frame (the whole window) as a PNG; <paramref name="done"/> tells whether it worked.</summary>
    public void TakeScreenshot(string path, Action<bool>? done = null) => _screenshots.Add((path, done));

    /// <summary>Opens http and https addresses in the browser; anything else is refused and logged.</summary>
    public override bool TryOpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refused to open a link that is not http or https: '{url}'.");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            var p = Process.Start(psi);
            if (p == null) return false;
            // The opener may still find no program for the address: say so when it gives up.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                var failed = p.ExitCode != 0;
                p.Dispose();
                if (failed) _failedUrls.Enqueue(uri.AbsoluteUri);
            };
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    private readonly List<RawEvent> _raw = new();
    private Vector2 _cursor = new(float.NaN);
    private Vector2 _lastWindowSize;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failedUrls = new();

    /// <summary>
    /// Feeds an event in beside the mouse and keyboard (an automation script): it reaches the
    /// router in the next frame, after that frame's device events, exactly as they do.
    /// </summary>
    public void Inject(InputEvent e)
    {
        _injected.Enqueue(e);
        WindowEvents.Wake();
    }

    protected override void PollInput()
    {
        while (_failedUrls.TryDequeue(out var failedUrl))
        {
            Log.Error($"No program could open '{failedUrl}'.");
            ReportOpenUrlFailed(failedUrl);
        }
        // A minimised window is the desktop's "app in the background".
        SetPaused(RL.IsWindowMinimized());
        var size = WindowSize;
        if (size != _lastWindowSize) RequestRedraw();
        _lastWindowSize = size;
        if (!WindowEvents.Hooked) PollFrameState(size);
        else
        {
            WindowEvents.Drain(_raw);
            foreach (var e in _raw) Translate(e, size);
            _raw.Clear();
        }
        // Injected events (an automation script) come after the devices', whichever way those were read.
        while (_injected.TryDequeue(out var injected)) Input.Enqueue(injected);
    }

    private void Translate(RawEvent e, Vector2 size)
    {
        if (float.IsNaN(_cursor.X)) _cursor = RL.GetMousePosition();
        var at = ScreenToCanvas(_cursor, size.X, size.Y);
        switch (e.Kind)
        {
            case RawKind.Cursor:
                _cursor = new Vector2((float)e.X, (float)e.Y);
                if (_mouseDown) Input.Enqueue(new PointerEvent(PointerPhase.Move, ScreenToCanvas(_cursor, size.X, size.Y)));
                break;
            case RawKind.ButtonDown:
                if (_mouseDown) break;
                _mouseDown = true;
                Input.Enqueue(new PointerEvent(PointerPhase.Down, at));
                break;
            case RawKind.ButtonUp:
                if (!_mouseDown) break;
                _mouseDown = false;
                Input.Enqueue(new PointerEvent(PointerPhase.Up, at));
                break;
            case RawKind.Scroll:
                if (e.Y != 0) Input.Enqueue(new WheelEvent(at, (float)e.Y));
                break;
            case RawKind.KeyDown or RawKind.KeyRepeat:
                var key = MapKey(e.Code);
                if (key == Key.None || (e.Kind == RawKind.KeyRepeat && !Repeats(key))) break;
                // AltGr arrives as Ctrl+Right Alt on Windows: it types letters (ą, @, €), not shortcuts.
                var ctrl = (e.Mods & (2 | 8)) != 0 && !RL.IsKeyDown(KeyboardKey.RightAlt);
                if (key is Key.A or Key.C or Key.V or Key.X && !ctrl) break;
                Input.Enqueue(new KeyEvent(key, ctrl, (e.Mods & 1) != 0));
                break;
            case RawKind.Text:
                Input.Enqueue(new TextEvent(e.Text!));
                break;
            case RawKind.Refresh:
                RequestRedraw();
                break;
        }
        _lastMouse = at;
    }

    private static Key MapKey(int code)
    {
        foreach (var (rk, k) in Keys)
            if ((int)rk == code) return k;
        return Key.None;
    }

    /// <summary>Reads raylib's state at this frame (loses what happened wholly between two frames).</summary>
    private void PollFrameState(Vector2 size)
    {
        var mouse = ScreenToCanvas(RL.GetMousePosition(), size.X, size.Y);
        if (RL.GetTouchPointCount() > 0) mouse = ScreenToCanvas(RL.GetTouchPosition(0), size.X, size.Y);
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        if (down && !_mouseDown) Input.Enqueue(new PointerEvent(PointerPhase.Down, mouse));
        else if (mouse != _lastMouse && (down || _mouseDown)) Input.Enqueue(new PointerEvent(PointerPhase.Move, mouse));
        if (!down && _mouseDown) Input.Enqueue(new PointerEvent(PointerPhase.Up, mouse));
        _mouseDown = down;
        _lastMouse = mouse;

        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) Input.Enqueue(new WheelEvent(mouse, wheel));

        var ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl) ||
                   RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper);
        // AltGr arrives as Ctrl+Right Alt on Windows: it types letters (ą, @, €), not shortcuts.
        if (RL.IsKeyDown(KeyboardKey.RightAlt)) ctrl = false;
        var shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (rk, k) in Keys)
            if (RL.IsKeyPressed(rk) || (Repeats(k) && RL.IsKeyPressedRepeat(rk)))
            {
                if (k is Key.A or Key.C or Key.V or Key.X && !ctrl) continue;
                Input.Enqueue(new KeyEvent(k, ctrl, shift));
            }
        if (!ctrl)
        {
            var sb = new System.Text.StringBuilder();
            for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
                // A code point that is no character (half a surrogate pair, past the last plane) is dropped, not a crash.
                if (cp >= 32 && System.Text.Rune.IsValid(cp)) sb.Append(char.ConvertFromUtf32(cp));
            if (sb.Length > 0) Input.Enqueue(new TextEvent(sb.ToString()));
        }
        else while (RL.GetCharPressed() != 0) { }
    }

    private static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    private static readonly (KeyboardKey, Key)[] Keys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    };

    /// <summary>Canvas units to window pixels (y down), for the present window size.</summary>
    private Matrix3x2 CanvasToScreen()
    {
        var size = WindowSize;
        var (scale, ox, oy) = CanvasFit(size.X, size.Y);
        return Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(ox + CanvasWidth / 2f * scale, oy + CanvasHeight / 2f * scale);
    }

    protected override void Render()
    {
        // Nothing new to show: the window keeps the last frame (redrawn now and then regardless,
        // should the desktop have lost it).
        var stale = Clock.Now - _lastDrawTime > 2;
        var changed = NeedsRedraw || _screenshots.Count > 0;
        _drewLastFrame = changed || stale;
        if (changed)
        {
            _lastChangeTime = Clock.Now;
            _trimmed = _fontsTrimmed = false;
        }
        else if (!_trimmed && Clock.Now - _lastChangeTime > TrimAfterRestSeconds)
        {
            _trimmed = true;
            var released = ReleaseRestingPixels();
            Log.Debug($"Resting window: {released / 1048576.0:0.0} MiB of picture pixels let go (kept on the GPU or as their bytes).");
            ResidentTrim.Start();
        }
        else if (!_fontsTrimmed && Clock.Now - _lastChangeTime > FontsAfterRestSeconds)
        {
            _fontsTrimmed = true;
            var fonts = _renderer.ReleaseUnusedFonts();
            Log.Debug($"Resting window: {fonts / 1048576.0:0.0} MiB of font sizes no longer shown let go.");
            if (fonts > 0) ResidentTrim.Start();
        }
        if (!_drewLastFrame)
        {
            // Raylib's own bookkeeping (close requests, key and button state) moves on once per frame.
            RL.PollInputEvents();
            return;
        }
        _lastDrawTime = Clock.Now;
        _renderer.NextFrame();
        RL.BeginDrawing();
        var bg = BackgroundColor;
        RL.ClearBackground(new Raylib_cs.Color(bg.R, bg.G, bg.B, (byte)255));
        var size = WindowSize;
        var (scale, ox, oy) = CanvasFit(size.X, size.Y);
        var canvasRect = new Rect(ox, oy, CanvasWidth * scale, CanvasHeight * scale);
        _renderer.Draw(FrameItems ?? DrawList.Collect(Root, HiddenLayers), CanvasToScreen(), canvasRect);
        if (_screenshots.Count > 0) SaveScreenshots();
        RL.EndDrawing();
    }

    private unsafe void SaveScreenshots()
    {
        var shots = _screenshots.ToArray();
        _screenshots.Clear();
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        PixelImage? pixels = null;
        try
        {
            pixels = ToPixelImage(img);
        }
        finally
        {
            RL.UnloadImage(img);
        }
        foreach (var (path, done) in shots)
        {
            var ok = false;
            try
            {
                pixels?.SavePng(path);
                ok = pixels != null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Screenshot '{path}' could not be written: {ex.Message}");
            }
            done?.Invoke(ok);
        }
    }

    private static unsafe PixelImage? ToPixelImage(Image img)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        return new PixelImage(img.Width, img.Height, bytes);
    }

    public override PixelImage Capture(Node node, float pixelsPerUnit = 1f)
    {
        var w = Math.Clamp((int)MathF.Round(node.Width * node.Scale.X * pixelsPerUnit), 1, 8192);
        var h = Math.Clamp((int)MathF.Round(node.Height * node.Scale.Y * pixelsPerUnit), 1, 8192);
        var rt = RL.LoadRenderTexture(w, h);
        try
        {
            RL.BeginTextureMode(rt);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            var toPixels = Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(w / 2f, h / 2f);
            _renderer.Draw(DrawList.Collect(node, HiddenLayers, Matrix3x2.Identity), toPixels, null);
            RL.EndTextureMode();
            var img = RL.LoadImageFromTexture(rt.Texture);
            try
            {
                RL.ImageFlipVertical(ref img);
                return ToPixelImage(img) ?? new PixelImage(w, h);
            }
            finally
            {
                RL.UnloadImage(img);
            }
        }
        finally
        {
            RL.UnloadRenderTexture(rt);
        }
    }

    protected internal override void AdoptTexture(Texture texture) => _textures.Adopt(texture);

    /// <summary>
    /// Lets go of the pixels in memory of the pictures that can be made again (those on the GPU,
    /// those decoded from bytes); the next read of a picture's pixels brings them back. Returns
    /// the bytes let go. The frame loop does this once the window has rested a few seconds.
    /// </summary>
    internal long ReleaseRestingPixels() => _textures.ReleasePixels();

    /// <summary>Lets go of the baked font sizes the last drawn frame did not use (the frame loop: after half a minute of rest).</summary>
    internal long ReleaseUnusedFonts() => _renderer.ReleaseUnusedFonts();

    public override unsafe PixelImage? DecodeImage(byte[] bytes)
    {
        var isPng = bytes.Length > 8 && bytes[0] == 137 && bytes[1] == 80 && bytes[2] == 78 && bytes[3] == 71;
        // Oversized pictures go to the engine's decoder, which refuses them before allocating.
        if (!isPng || !Png.TryReadSize(bytes, out var w, out var h) || w > PixelImage.MaxDecodedSide || h > PixelImage.MaxDecodedSide)
            return base.DecodeImage(bytes);
        var img = RL.LoadImageFromMemory(".png", bytes);
        try
        {
            return ToPixelImage(img) ?? base.DecodeImage(bytes);
        }
        finally
        {
            if (img.Data != null) RL.UnloadImage(img);
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        base.Dispose();
        _renderer.Dispose();
        _textures.Dispose();
        _audio.Dispose();
        WindowEvents.Closing();
        RL.CloseWindow();
    }
}
