using System.Numerics;

namespace Engine;

/// <summary>
/// Runs a scene: owns the root node (the 720 x 1280 design canvas), the clock, the scheduler,
/// input, resources and audio, and the frame loop. Each frame, in this order: frame-start hooks
/// (deliver queued network events), input, due tasks, tweens, widget ticks and component
/// updates, layout (anchors, then tables, grids, labels, scroll views; then after-layout
/// callbacks), drawing, end-of-frame tasks.
/// </summary>
public abstract partial class Host : IDisposable
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    private readonly List<LayoutGroup> _afterLayout = new();
    private readonly List<Action> _frameStart = new();
    private readonly List<Node> _shown = new();
    private readonly Stack<Node> _stack = new();
    private readonly List<Component> _scratch = new();
    private double _lastTime;

    protected Host(IClock clock, AudioBackend? audio = null)
    {
        Clock = clock;
        _lastTime = clock.Now;
        Scheduler = new Scheduler(() => Clock.Now);
        Input = new InputRouter(this);
        Resources = new Resources(this);
        Audio = new Audio(audio ?? new SilentAudioBackend(() => Clock.Now));
        Root = new Node("root") { Size = new Vector2(CanvasWidth, CanvasHeight) };
        Root.HostOfRoot = this;
        Root.RefreshState(true, true);
    }

    /// <summary>The canvas: 720 x 1280 units, y up, origin at its centre. Screens are its children.</summary>
    public Node Root { get; }

    public IClock Clock { get; }
    public Scheduler Scheduler { get; }
    public InputRouter Input { get; }
    public Resources Resources { get; }
    public Audio Audio { get; }

    /// <summary>Layers that are not drawn nor tapped (a capture layer, for example).</summary>
    public HashSet<string> HiddenLayers { get; } = new();

    /// <summary>Colour outside the canvas (letterbox) and behind everything.</summary>
    public Color BackgroundColor { get; set; } = new(20, 16, 40);

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds the current frame advanced by.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The clock's time at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>The longest step one frame may take (a stall does not make tweens jump further).</summary>
    public float MaxDeltaTime { get; set; } = float.MaxValue;

    /// <summary>The window's title (kept in memory by the headless host).</summary>
    public virtual string Title { get; set; } = "";

    /// <summary>Text on the system clipboard (in memory for the headless host).</summary>
    public virtual string Clipboard { get; set; } = "";

    /// <summary>
    /// Adds work that runs first in every frame, before input, tasks and tweens: the server
    /// connector delivers its queued network events here.
    /// </summary>
    public void AddFrameStart(Action action) => _frameStart.Add(action);

    public void RemoveFrameStart(Action action) => _frameStart.Remove(action);

    /// <summary>Runs one frame at the clock's present time.</summary>
    public void RunFrame()
    {
        var now = Clock.Now;
        DeltaTime = (float)Math.Min(Math.Max(0, now - _lastTime), MaxDeltaTime);
        _lastTime = now;
        Time = now;
        FrameCount++;

        foreach (var hook in _frameStart.ToArray())
        {
            try { hook(); }
            catch (Exception ex) { Log.Error($"Frame-start hook failed: {ex}"); }
        }
        PollInput();
        Input.Process();
        Scheduler.RunDue();
        var nodes = CollectShown();
        var animating = false;
        foreach (var n in nodes)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Tween t && t.IsActiveAndEnabled)
                {
                    t.Advance(DeltaTime);
                    animating |= t.IsPlaying;
                }
        }
        IsAnimating = animating;
        foreach (var n in nodes)
        {
            if (!n.IsShown) continue;
            n.RunTick(DeltaTime);
            if (n.Components.Count == 0) continue;
            // A copy, since an update may add or remove components; reused to spare garbage.
            _scratch.Clear();
            _scratch.AddRange(n.Components);
            foreach (var c in _scratch)
            {
                if (c is Tween || !c.IsActiveAndEnabled) continue;
                try
                {
                    if (!c.Started) c.RunStart();
                    if (c.IsActiveAndEnabled) c.RunUpdate(DeltaTime);
                }
                catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{n.Name}' failed: {ex}"); }
            }
        }
        Layout();
        if (TracksRedraws) CheckRedraw();
        Render();
        Scheduler.RunEndOfFrame();
        Audio.Update();
    }

    /// <summary>
    /// Whether each frame works out if it shows anything new (<see cref="NeedsRedraw"/>). The
    /// window host does, so an idle window is not drawn again; the headless host only when a
    /// test asks.
    /// </summary>
    public bool TracksRedraws { get; set; }

    /// <summary>Whether the frame just laid out looks different from the last one drawn (always true without <see cref="TracksRedraws"/>).</summary>
    public bool NeedsRedraw { get; private set; } = true;

    /// <summary>Whether a tween played in this frame.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>
    /// Window pixels per canvas unit at the present window size (a headless host counts one).
    /// Something that moves continuously can snap to whole pixels and so leave the frame alone
    /// until it would look different.
    /// </summary>
    public virtual float PixelsPerUnit => 1f;

    /// <summary>Frame rate of an idle window: it still runs tasks and hears the network this often.</summary>
    public float IdleFramesPerSecond { get; set; } = 20f;

    /// <summary>The draw list of the frame, collected once for the redraw check and the window's drawing.</summary>
    protected List<DrawItem>? FrameItems { get; private set; }

    private long _lastSignature;
    private bool _redrawRequested = true;

    /// <summary>Ends an idle wait early so the next frame runs now (network events arrived); safe from any thread.</summary>
    public virtual void Wake()
    {
    }

    /// <summary>Makes the next frame draw even if nothing in the tree changed (a window exposed or resized).</summary>
    public void RequestRedraw() => _redrawRequested = true;

    private void CheckRedraw()
    {
        FrameItems = DrawList.Collect(Root, HiddenLayers);
        var signature = FrameSignature.Of(FrameItems);
        NeedsRedraw = _redrawRequested || signature != _lastSignature;
        _redrawRequested = false;
        _lastSignature = signature;
    }

    /// <summary>
    /// How long the loop may wait for input before the next frame: nothing while something
    /// changes, moves or is queued; otherwise until the next timed task, at most one idle frame.
    /// </summary>
    public double IdleWaitSeconds()
    {
        if (NeedsRedraw || IsAnimating || Input.HasPending || QuitRequested) return 0;
        var wait = 1.0 / Math.Max(1f, IdleFramesPerSecond);
        var due = Scheduler.NextDueTime();
        if (due is { } t) wait = Math.Min(wait, t - Clock.Now);
        return Math.Max(0, wait);
    }

    /// <summary>Runs the layout step now (anchors, groups, labels, scroll views, then after-layout callbacks).</summary>
    public void Layout()
    {
        LayoutNode(Root);
        var queued = _afterLayout.ToArray();
        _afterLayout.Clear();
        foreach (var g in queued) g.RunAfterLayout();
    }

    private static void LayoutNode(Node n)
    {
        if (!n.ActiveSelf) return;
        if (n.Anchors != null && (n.Anchors.Mode == AnchorMode.EveryFrame || !n.AnchorsApplied)) n.ApplyAnchors();
        var children = n.Children;
        for (var i = 0; i < children.Count; i++) LayoutNode(children[i]);
        try { n.RunLayout(); }
        catch (Exception ex) { Log.Error($"Layout of '{n.Name}' failed: {ex}"); }
    }

    internal void QueueAfterLayout(LayoutGroup group)
    {
        if (!_afterLayout.Contains(group)) _afterLayout.Add(group);
    }

    private List<Node> CollectShown()
    {
        var list = _shown;
        var stack = _stack;
        list.Clear();
        stack.Clear();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!n.ActiveSelf) continue;
            list.Add(n);
            for (var i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
        return list;
    }

    /// <summary>Moves the window's input into <see cref="Input"/> (the headless host has none of its own).</summary>
    protected virtual void PollInput()
    {
    }

    /// <summary>Draws the frame.</summary>
    protected abstract void Render();

    /// <summary>
    /// Renders a node and its shown descendants, placed at the picture's centre without the
    /// node's own position and rotation, into a picture of the node's size times
    /// <paramref name="pixelsPerUnit"/>. The pixels are readable and can be saved as PNG.
    /// </summary>
    public abstract PixelImage Capture(Node node, float pixelsPerUnit = 1f);

    /// <summary>Decodes PNG or JPEG bytes into pixels; null when they are not a picture.</summary>
    public virtual PixelImage? DecodeImage(byte[] bytes)
    {
        try
        {
            return PictureDecoder.Decode(bytes);
        }
        catch (InvalidDataException ex)
        {
            // Damaged bytes from outside never escape.
            Log.Error($"Picture could not be decoded: {ex.Message}");
            return null;
        }
    }

    /// <summary>Lets the host manage the GPU side of a texture.</summary>
    protected internal virtual void AdoptTexture(Texture texture)
    {
    }

    /// <summary>Converts a window pixel position (origin top-left, y down) into canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, float screenWidth, float screenHeight)
    {
        var (scale, ox, oy) = CanvasFit(screenWidth, screenHeight);
        return new Vector2((screen.X - ox) / scale - CanvasWidth / 2f, CanvasHeight / 2f - (screen.Y - oy) / scale);
    }

    /// <summary>Scale and offset that fit the canvas into a window of this size (letterboxed).</summary>
    public static (float Scale, float OffsetX, float OffsetY) CanvasFit(float screenWidth, float screenHeight)
    {
        var scale = MathF.Min(screenWidth / CanvasWidth, screenHeight / CanvasHeight);
        if (scale <= 0) scale = 1;
        return (scale, (screenWidth - CanvasWidth * scale) / 2f, (screenHeight - CanvasHeight * scale) / 2f);
    }

    /// <summary>Opens an address with the system's link handler (the headless host records it).</summary>
    public void OpenUrl(string url) => TryOpenUrl(url);

    /// <summary>
    /// Opens an address with the system's link handler; false when it could not be handed to
    /// one (refused, or no handler on this machine), so callers never claim it opened.
    /// </summary>
    public virtual bool TryOpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return OpenUrlWorks;
    }

    /// <summary>Raised (on the frame loop) when a handler took an address but then failed to open it.</summary>
    public event Action<string>? OpenUrlFailed;

    /// <summary>Tells the listeners that opening an address failed after it was handed on.</summary>
    public void ReportOpenUrlFailed(string url)
    {
        try { OpenUrlFailed?.Invoke(url); }
        catch (Exception ex) { Log.Error($"Open-link failure handler failed: {ex}"); }
    }

    /// <summary>What the headless host's <see cref="TryOpenUrl"/> answers (tests set false for a machine without a handler).</summary>
    public bool OpenUrlWorks { get; set; } = true;

    /// <summary>Addresses passed to <see cref="OpenUrl"/> by a host that cannot open them.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>
    /// Hands something to the system's share sheet. The desktop has none: the base host records
    /// the request in <see cref="SharedItems"/> and puts the text (or the file's path) on the
    /// clipboard, so the player can paste it anywhere.
    /// </summary>
    public virtual void Share(ShareRequest request)
    {
        SharedItems.Add(request);
        var clip = request.Text ?? request.FilePath;
        if (!string.IsNullOrEmpty(clip)) Clipboard = clip;
        Log.Debug($"Shared '{request.Title}' to the clipboard.");
    }

    public List<ShareRequest> SharedItems { get; } = new();

    /// <summary>Vibrates the device; desktops have nothing to vibrate, so this only counts.</summary>
    public virtual void Vibrate(long milliseconds) => Vibrations.Add(milliseconds);

    public List<long> Vibrations { get; } = new();

    /// <summary>Whether the app is in the background (the window is minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised with true when the app goes to the background and false when it comes back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Moves the app to or from the background; the window host calls it, tests may too.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        if (PauseChanged == null) return;
        // Each handler on its own, so one failing listener does not keep the others from hearing it.
        foreach (var handler in PauseChanged.GetInvocationList().Cast<Action<bool>>())
        {
            try { handler(paused); }
            catch (Exception ex) { Log.Error($"Pause handler failed: {ex}"); }
        }
    }

    /// <summary>Set by <see cref="Quit"/>; the window host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void Quit() => QuitRequested = true;

    public virtual void Dispose()
    {
        Scheduler.CancelAll();
        GC.SuppressFinalize(this);
    }
}
