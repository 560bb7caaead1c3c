namespace Engine;

/// <summary>
/// Animates one property of its node from <see cref="Tween{T}.From"/> to <see cref="Tween{T}.To"/>.
/// A tween is a component: it runs while its node is shown, in the frame's tween step. It can be
/// set up once in a layout and played forward or in reverse many times, or started in one call
/// through the node helpers (<c>node.MoveTo(...)</c>), which reuse the node's tween of that kind,
/// so a new movement replaces the running one.
/// </summary>
public abstract class Tween : Component
{
    private readonly List<Action> _onComplete = new();
    private float _elapsed;
    private float _delayLeft;

    public float Duration { get; set; } = 0.5f;

    /// <summary>Seconds to wait after each play before moving.</summary>
    public float StartDelay { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>True while moving toward <c>To</c>, false while moving back toward <c>From</c>.</summary>
    public bool IsForward { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Linear progress 0..1 from From to To.</summary>
    public float Progress { get; private set; }

    /// <summary>Completion actions, run in order each time a play reaches its end.</summary>
    public IReadOnlyList<Action> CompletionActions => _onComplete;

    /// <summary>Adds a completion action; returns the tween for chaining.</summary>
    public Tween Then(Action action)
    {
        _onComplete.Add(action);
        return this;
    }

    /// <summary>Same as <see cref="Then"/>.</summary>
    public Tween OnComplete(Action action) => Then(action);

    public bool RemoveCompletion(Action action) => _onComplete.Remove(action);

    public Tween ClearCompletions()
    {
        _onComplete.Clear();
        return this;
    }

    /// <summary>Sets the start delay of the current and later plays; returns the tween for chaining.</summary>
    public Tween Delay(float seconds)
    {
        StartDelay = MathF.Max(0, seconds);
        if (IsPlaying) _delayLeft = StartDelay;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays from the current progress toward <c>To</c>.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays from the current progress back toward <c>From</c>.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        IsForward = forward;
        IsPlaying = true;
        _delayLeft = StartDelay;
        _elapsed = (forward ? Progress : 1f - Progress) * Duration;
        Enabled = true;
        // A zero-length play shows its end value at once; its completion actions run in the
        // next tween step, so actions chained right after this call still run.
        if (Duration <= 0 && _delayLeft <= 0) Sample(forward ? 1f : 0f);
    }

    internal void ResetProgress()
    {
        Progress = 0;
        _elapsed = 0;
    }

    /// <summary>Goes back to the start (progress 0) and applies From; stops playing.</summary>
    public void ResetToBeginning()
    {
        IsPlaying = false;
        Progress = 0;
        _elapsed = 0;
        Sample(0);
    }

    /// <summary>Stops where it is; completion actions do not run.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to the end of the current direction, applying the value and running the completion actions.</summary>
    public void Finish()
    {
        if (!IsPlaying) return;
        _delayLeft = 0;
        _elapsed = Duration;
        Advance(0);
    }

    /// <summary>Applies the value at linear progress t (0..1), through the easing curve.</summary>
    public void Sample(float t) => Apply(Easing.Apply(Ease, Math.Clamp(t, 0f, 1f)));

    /// <summary>Writes the eased value (0 = From, 1 = To, may overshoot) into the node.</summary>
    protected abstract void Apply(float eased);

    /// <summary>Takes the node's present value as From.</summary>
    public abstract void SetFromCurrent();

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        _elapsed += dt;
        var linear = Duration <= 0 ? 1f : Math.Clamp(_elapsed / Duration, 0f, 1f);
        Progress = IsForward ? linear : 1f - linear;
        Sample(Progress);
        if (linear < 1f) return;
        IsPlaying = false;
        foreach (var action in _onComplete.ToArray())
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"Tween completion action failed on '{Node?.Name}': {ex}"); }
        }
    }
}

/// <summary>A tween between two values of one type.</summary>
public abstract class Tween<T> : Tween where T : struct
{
    public T From { get; set; }
    public T To { get; set; }

    protected sealed override void Apply(float eased) => Write(Lerp(From, To, eased));

    protected abstract T Lerp(T a, T b, float t);

    protected abstract T Read();

    protected abstract void Write(T value);

    public override void SetFromCurrent() => From = Read();
}
