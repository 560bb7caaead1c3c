namespace Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle: <see cref="Awake"/> once, the first time the node is
/// shown (active in a running host's tree); <see cref="OnEnable"/> each time it becomes shown and
/// enabled; <see cref="Start"/> once, before its first <see cref="Update"/>; <see cref="OnDisable"/>
/// when it stops being shown or enabled; <see cref="OnDestroy"/> when the node or the component is
/// destroyed (only for awoken components).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _live;

    /// <summary>The node it belongs to (set when added).</summary>
    public Node Node { get; internal set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>Enabled and on a shown node.</summary>
    public bool IsActiveAndEnabled => _live;

    internal bool Started { get; set; }

    public bool IsDestroyed { get; private set; }

    public Host? Host => Node?.Host;

    /// <summary>The host's scheduler; throws with a clear message when the node is not in a running tree.</summary>
    public Scheduler Scheduler => Host?.Scheduler
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Node?.Name}' is not in a running scene.");

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update(float deltaTime)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Runs an action after a delay unless this component's node is destroyed first.</summary>
    public TaskHandle Delay(float seconds, Action action) => Scheduler.Delay(seconds, action, Node);

    /// <summary>Runs a step sequence (yielding <see cref="Wait"/>s) owned by this component's node.</summary>
    public TaskHandle Run(IEnumerable<Wait?> steps) => Scheduler.Run(steps, Node);

    internal void RunUpdate(float deltaTime) => Update(deltaTime);

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RefreshLive()
    {
        if (IsDestroyed || Node == null) return;
        if (Node.IsShown && !_awoken)
        {
            _awoken = true;
            Awake();
            if (IsDestroyed) return;
        }
        var live = _enabled && Node.IsShown;
        if (live == _live) return;
        _live = live;
        if (live) OnEnable();
        else OnDisable();
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        if (_live)
        {
            _live = false;
            OnDisable();
        }
        IsDestroyed = true;
        if (_awoken) OnDestroy();
        Node.ForgetComponent(this);
    }
}
