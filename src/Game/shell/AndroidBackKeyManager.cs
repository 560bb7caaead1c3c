using Engine;
using FabloRix;

namespace FabloRix.Shell;

/// <summary>One live back control: the control to press and the element whose visibility keeps it live.</summary>
public sealed class BackKeyStackItem
{
    public Node? Button;
    public Node? Parent;
}

/// <summary>
/// The back key (Escape on the desktop) presses the most recently shown back control that is
/// still visible. Entries leave the stack only once their element is hidden or destroyed.
/// </summary>
public class AndroidBackKeyManager : Component
{
    /// <summary>Pushes the entry on the client's stack (<see cref="ClientContext.BackKeys"/>) unless that very entry is already on it.</summary>
    public static void AddState(ClientContext ctx, BackKeyStackItem item)
    {
        if (ctx.BackKeys.Contains(item)) return;
        ctx.BackKeys.Push(item);
    }

    private Host? _subscribed;

    protected override void OnEnable()
    {
        _subscribed = Host;
        if (_subscribed != null) _subscribed.Input.BackPressed += OnBackKey;
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.Input.BackPressed -= OnBackKey;
        _subscribed = null;
    }

    protected override void OnDestroy() => ClientContext.Of(Node).BackKeys.Clear();

    private void OnBackKey() => PressBack(ClientContext.Of(Node));

    /// <summary>Presses the client's topmost live back control; returns the pressed element, or null.</summary>
    public static Node? PressBack(ClientContext ctx)
    {
        var stack = ctx.BackKeys;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (top?.Parent != null && !top.Parent.IsDestroyed && top.Parent.IsShown) break;
            stack.Pop();
        }
        if (stack.Count == 0) return null;
        var control = stack.Peek().Button;
        if (control == null) return null;
        Press(control);
        return control;
    }

    private static void Press(Node control)
    {
        if (control is Button button)
        {
            if (button.OnClick.Count > 0) button.OnClick[0]();
        }
        else control.Collider?.Click();
        foreach (var t in control.GetComponents<PlayTween>())
            if (t.Trigger == PlayTween.Triggers.OnClick) t.Play();
    }
}
