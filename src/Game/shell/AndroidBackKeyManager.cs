using Engine;
using FabloRix;

namespace Tarvix.UI;

/// <summary>One live back control: the control to press and the element whose visibility keeps it live.</summary>
public sealed class BackKeyStackItem
{
    public Node? button;
    public Node? Parent;
}

/// <summary>
/// The back key (Escape on the desktop) presses the most recently shown back control that is
/// still visible. Entries leave the stack only once their element is hidden or destroyed.
/// </summary>
public class AndroidBackKeyManager : Component
{
    private static Stack<BackKeyStackItem>? _stack;

    /// <summary>The stack of back controls, created on first use.</summary>
    public static Stack<BackKeyStackItem> BackKeyStack => _stack ??= new Stack<BackKeyStackItem>();

    internal static bool HasStack => _stack != null;

    /// <summary>Pushes the entry unless that very entry is already on the stack.</summary>
    public static void AddState(BackKeyStackItem item)
    {
        if (BackKeyStack.Contains(item)) return;
        BackKeyStack.Push(item);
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

    protected override void OnDestroy() => _stack?.Clear();

    private void OnBackKey() => PressBack();

    /// <summary>Presses the topmost live back control; returns the pressed element, or null.</summary>
    public static Node? PressBack()
    {
        if (_stack == null) return null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (top?.Parent != null && !top.Parent.IsDestroyed && top.Parent.IsShown) break;
            _stack.Pop();
        }
        if (_stack.Count == 0) return null;
        var control = _stack.Peek().button;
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
