using System.Numerics;

namespace Engine;

/// <summary>
/// An element of the scene tree. Positions are in UI units, y up, relative to the centre of
/// the parent; a node's own rectangle (Width x Height) is centred on its position.
/// </summary>
public partial class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _active = true;
    private bool _activeInHierarchy = true;
    private bool _hosted;
    internal Host? HostOfRoot;

    public Node(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>A free label for lookups across the scene (<see cref="FindAllWithTag"/>).</summary>
    public string Tag { get; set; } = "";

    /// <summary>The drawing layer; the host skips layers listed in <see cref="Host.HiddenLayers"/>.</summary>
    public string Layer { get; set; } = "Default";

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    /// <summary>True once <see cref="Destroy"/> ran on this node or an ancestor.</summary>
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _active;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Whether the node is in a tree that a host runs.</summary>
    public bool IsHosted => _hosted;

    /// <summary>Shown: active in the hierarchy of a running host.</summary>
    public bool IsShown => _hosted && _activeInHierarchy;

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    /// <summary>The host running this node's tree, or null when it is not attached.</summary>
    public Host? Host => Root.HostOfRoot;

    public void SetActive(bool active)
    {
        if (_active == active || IsDestroyed) return;
        _active = active;
        RefreshState(Parent?._activeInHierarchy ?? true, Parent?._hosted ?? HostOfRoot != null);
    }

    /// <summary>Appends a child (moving it from its old parent) and returns it, for building trees inline.</summary>
    public T Add<T>(T child) where T : Node
    {
        Insert(_children.Count, child);
        return child;
    }

    public void Insert(int index, Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || child.IsAncestorOf(this))
            throw new InvalidOperationException($"Cannot make '{child.Name}' a child of its own descendant '{Name}'.");
        if (child.IsDestroyed) throw new InvalidOperationException($"Node '{child.Name}' is destroyed.");
        if (child.Parent == this)
        {
            var old = _children.IndexOf(child);
            _children.RemoveAt(old);
            if (index > old) index--;
            _children.Insert(Math.Clamp(index, 0, _children.Count), child);
            return;
        }
        child.Parent?.DetachChild(child);
        child.Parent = this;
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.RefreshState(_activeInHierarchy, _hosted);
    }

    /// <summary>Moves this node under another parent (or detaches it with null), keeping its local position.</summary>
    public void SetParent(Node? parent)
    {
        if (parent == Parent) return;
        if (parent == null)
        {
            Parent?.DetachChild(this);
            RefreshState(true, HostOfRoot != null);
        }
        else parent.Add(this);
    }

    /// <summary>Index among the parent's children; setting it reorders (later siblings draw on top at equal depth).</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        // The index this node ends at, unlike Insert's index, which counts the node where it was.
        set
        {
            if (Parent is not { } parent) return;
            parent._children.Remove(this);
            parent._children.Insert(Math.Clamp(value, 0, parent._children.Count), this);
        }
    }

    public bool IsAncestorOf(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n == this) return true;
        return false;
    }

    private void DetachChild(Node child)
    {
        _children.Remove(child);
        child.Parent = null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "emoji_widget/bg". Inactive nodes count.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds a descendant by path and type; null when absent or of another type.</summary>
    public T? Find<T>(string path) where T : Node => Find(path) as T;

    /// <summary>Every descendant in tree order (this node excluded).</summary>
    public IEnumerable<Node> Descendants(bool includeInactive = true)
    {
        var stack = new Stack<Node>();
        for (var i = _children.Count - 1; i >= 0; i--) stack.Push(_children[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!includeInactive && !n._active) continue;
            yield return n;
            for (var i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    /// <summary>Nodes of this subtree (this one included) with the tag, in tree order; by default only shown ones.</summary>
    public List<Node> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var result = new List<Node>();
        if (Tag == tag && (includeInactive || _activeInHierarchy)) result.Add(this);
        foreach (var n in Descendants(includeInactive))
            if (n.Tag == tag && (includeInactive || n._activeInHierarchy)) result.Add(n);
        return result;
    }

    public Node? FindWithTag(string tag, bool includeInactive = false)
    {
        var all = FindAllWithTag(tag, includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Removes the node from the tree at once and ends its components (disable, then destroy).</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Parent?.DetachChild(this);
        RefreshState(false, false);
        MarkDestroyed();
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        foreach (var c in _children.ToArray()) c.Destroy();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var comp in _components.ToArray()) comp.DestroyInternal();
        foreach (var c in _children.ToArray()) c.MarkDestroyed();
        OnDestroyed();
    }

    /// <summary>Called once when the node is destroyed (widgets release what they hold).</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Called when the node becomes shown or stops being shown.</summary>
    protected virtual void OnShownChanged(bool shown)
    {
    }

    internal void RefreshState(bool parentActive, bool hosted)
    {
        var wasShown = IsShown;
        _activeInHierarchy = _active && parentActive && !IsDestroyed;
        _hosted = hosted && !IsDestroyed;
        var shown = IsShown;
        if (shown != wasShown)
        {
            if (!shown) AnchorsApplied = false;
            OnShownChanged(shown);
        }
        foreach (var comp in _components.ToArray()) comp.RefreshLive();
        foreach (var c in _children.ToArray()) c.RefreshState(_activeInHierarchy, _hosted);
    }

    // Components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        component.RefreshLive();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this node or below it, in tree order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var n in Descendants(includeInactive))
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = GetComponents<T>();
        foreach (var n in Descendants(includeInactive)) list.AddRange(n.GetComponents<T>());
        return list;
    }

    /// <summary>The first component of the type on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Removes a component, ending it as if its node were destroyed.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Node != this) return;
        component.DestroyInternal();
    }

    internal void ForgetComponent(Component component) => _components.Remove(component);

    /// <summary>The collider on this node, if any.</summary>
    public Collider? Collider => GetComponent<Collider>();

    /// <summary>Per-frame work of a widget (caret blink, scroll momentum); runs before components' Update.</summary>
    protected virtual void Tick(float deltaTime)
    {
    }

    /// <summary>Layout work of a widget, run children first in the frame's layout step.</summary>
    protected virtual void OnLayout()
    {
    }

    internal void RunTick(float deltaTime) => Tick(deltaTime);

    internal void RunLayout() => OnLayout();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
