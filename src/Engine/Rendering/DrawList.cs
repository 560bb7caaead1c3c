using System.Numerics;

namespace Engine;

/// <summary>One node to draw: its transform to canvas units, its final opacity and its clip rectangle.</summary>
public readonly record struct DrawItem(Node Node, Matrix3x2 World, float Alpha, Rect? Clip);

/// <summary>
/// The draw order of a tree: every shown node, sorted by depth, ties kept in tree order. Taps
/// are tested against the same order from the top.
/// </summary>
public static class DrawList
{
    /// <summary>Collects a tree (or a subtree placed at <paramref name="rootTransform"/>) in draw order.</summary>
    public static List<DrawItem> Collect(Node root, IReadOnlySet<string>? hiddenLayers = null, Matrix3x2? rootTransform = null)
    {
        var items = new List<DrawItem>();
        if (!root.ActiveSelf) return items;
        var parentWorld = rootTransform ?? (root.Parent?.WorldMatrix ?? Matrix3x2.Identity);
        var parentAlpha = rootTransform.HasValue ? 1f : (root.Parent?.WorldAlpha ?? 1f);
        Visit(root, parentWorld, parentAlpha, null, hiddenLayers, items, rootTransform.HasValue);
        var order = new Dictionary<Node, int>(items.Count);
        for (var i = 0; i < items.Count; i++) order[items[i].Node] = i;
        items.Sort((a, b) =>
        {
            var d = a.Node.Depth.CompareTo(b.Node.Depth);
            return d != 0 ? d : order[a.Node].CompareTo(order[b.Node]);
        });
        return items;
    }

    private static void Visit(Node n, Matrix3x2 parentWorld, float parentAlpha, Rect? clip, IReadOnlySet<string>? hidden, List<DrawItem> items, bool isCaptureRoot)
    {
        if (!n.ActiveSelf) return;
        if (hidden != null && hidden.Count > 0 && hidden.Contains(n.Layer)) return;
        var local = n.LocalMatrix;
        if (isCaptureRoot) local = Matrix3x2.CreateScale(n.Scale.X, n.Scale.Y);
        var world = local * parentWorld;
        var alpha = parentAlpha * n.DrawAlpha;
        items.Add(new DrawItem(n, world, alpha, clip));
        if (n.ClipChildren)
        {
            var r = Node.TransformRect(n.LocalRect, world);
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        foreach (var c in n.Children) Visit(c, world, alpha, clip, hidden, items, false);
    }
}
