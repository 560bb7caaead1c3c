namespace Engine;

/// <summary>A step of a task sequence: yield one from an iterator run by <see cref="Scheduler.Run"/>.</summary>
public sealed class Wait
{
    internal enum Kind { Seconds, NextFrame, EndOfFrame, Until }

    internal Kind What { get; }
    internal double Duration { get; }
    internal Func<bool>? Condition { get; }

    private Wait(Kind kind, double duration = 0, Func<bool>? condition = null)
    {
        What = kind;
        Duration = duration;
        Condition = condition;
    }

    public static Wait Seconds(double seconds) => new(Kind.Seconds, Math.Max(0, seconds));

    public static readonly Wait NextFrame = new(Kind.NextFrame);

    /// <summary>Resume after this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);

    /// <summary>Resume on the first frame the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);

    /// <summary>Resume on the first frame after a background task has finished.</summary>
    public static Wait For(Task task) => new(Kind.Until, 0, () => task.IsCompleted);
}

/// <summary>A scheduled task; cancel it to stop it from running (again).</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Node? owner)
    {
        Owner = owner;
    }

    public Node? Owner { get; }

    public bool IsCancelled { get; private set; }

    public bool IsDone { get; internal set; }

    /// <summary>Still waiting or running: not done, not cancelled, owner not destroyed.</summary>
    public bool IsPending => !IsDone && !IsCancelled && !(Owner?.IsDestroyed ?? false);

    public void Cancel() => IsCancelled = true;
}
