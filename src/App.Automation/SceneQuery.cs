using System.Text;
using Engine;

namespace App.Automation;

/// <summary>
/// Finds what a script names on the screen: nodes by a path of names from the canvas down
/// ("*" any one node, "**" any number of levels), labels by their text, and describes what is
/// showing when a step fails.
/// </summary>
public static class SceneQuery
{
    /// <summary>Shown nodes matching the path, in tree order. The first segment may match at the canvas or below it.</summary>
    public static List<Node> FindAll(Node root, string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var found = new List<Node>();
        if (segments.Length == 0) return found;
        // The canvas node itself is not named in paths: they start at its children.
        foreach (var child in root.Children) Match(child, segments, 0, found);
        return found.Distinct().ToList();
    }

    /// <summary>The first matching node that can be seen (shown and not faded out).</summary>
    public static Node? FindVisible(Node root, string path) => FindAll(root, path).FirstOrDefault(IsVisible);

    public static bool IsVisible(Node n) => n.IsShown && n.WorldAlpha > 0.02f;

    private static void Match(Node node, string[] segs, int i, List<Node> found)
    {
        if (!node.ActiveSelf) return;
        var seg = segs[i];
        if (seg == "**")
        {
            // "**" takes zero levels (this node goes on with the next segment) or one more level.
            if (i + 1 == segs.Length) { Collect(node, found); return; }
            Match(node, segs, i + 1, found);
            foreach (var c in node.Children) Match(c, segs, i, found);
            return;
        }
        if (seg != "*" && !string.Equals(seg, node.Name, StringComparison.Ordinal)) return;
        if (i + 1 == segs.Length)
        {
            found.Add(node);
            return;
        }
        foreach (var c in node.Children) Match(c, segs, i + 1, found);
    }

    private static void Collect(Node node, List<Node> found)
    {
        if (!node.ActiveSelf) return;
        found.Add(node);
        foreach (var c in node.Children) Collect(c, found);
    }

    /// <summary>Visible labels whose text contains <paramref name="text"/>, exact matches first.</summary>
    public static List<Label> FindText(Node root, string text)
    {
        var all = new List<Label>();
        Walk(root, n =>
        {
            if (n is Label l && IsVisible(l) && l.Text.Contains(text, StringComparison.Ordinal)) all.Add(l);
        });
        return all.OrderBy(l => l.Text.Trim() == text ? 0 : 1).ToList();
    }

    /// <summary>The text a node shows: its own if it is a label or an input, else its first visible label's.</summary>
    public static string? TextOf(Node node)
    {
        if (node is Label l) return l.Text;
        if (node is TextInput input) return input.Text;
        string? text = null;
        Walk(node, n =>
        {
            if (text == null && n is Label x && IsVisible(x) && x.Text.Length > 0) text = x.Text;
        });
        return text;
    }

    /// <summary>
    /// What the player sees, for failure messages: each visible panel (tagged "Screen_panel", or
    /// a top-level part of the scene) with the texts showing on it.
    /// </summary>
    public static string Describe(Node root, int maxTextsPerPanel = 14)
    {
        var groups = new List<(string Panel, List<string> Texts)>();
        Walk(root, n =>
        {
            if (n is not Label l || !IsVisible(l) || string.IsNullOrWhiteSpace(l.Text)) return;
            var panel = PanelOf(l, root);
            var g = groups.FindIndex(x => x.Panel == panel);
            if (g < 0)
            {
                groups.Add((panel, new List<string>()));
                g = groups.Count - 1;
            }
            var t = l.Text.Replace('\n', ' ').Trim();
            t = TextElements.Shorten(t, 60, "...");
            if (!groups[g].Texts.Contains(t)) groups[g].Texts.Add(t);
        });
        if (groups.Count == 0) return "nothing with text";
        var sb = new StringBuilder();
        // Topmost first: the tree is in drawing order.
        groups.Reverse();
        foreach (var (panel, texts) in groups)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append('[').Append(panel).Append("] ");
            sb.Append(string.Join(" | ", texts.Take(maxTextsPerPanel).Select(t => "\"" + t + "\"")));
            if (texts.Count > maxTextsPerPanel) sb.Append($" (+{texts.Count - maxTextsPerPanel} more)");
        }
        return sb.ToString();
    }

    /// <summary>The visible nodes as an indented tree of names (with label texts), for writing scripts.</summary>
    public static string Dump(Node root)
    {
        var sb = new StringBuilder();
        void Visit(Node n, int depth)
        {
            if (!IsVisible(n)) return;
            // Nameless decoration (confetti, shadows) says nothing a script could use.
            if (n.Name.Length == 0 && n is not Label && n.ChildCount == 0) return;
            sb.Append(' ', depth * 2).Append(n.Name.Length == 0 ? "(no name)" : n.Name);
            if (n is Label l && l.Text.Length > 0) sb.Append(" \"").Append(l.Text.Replace('\n', ' ')).Append('"');
            if (n.GetComponent<Collider>() is { Enabled: true }) sb.Append(" [tap]");
            sb.AppendLine();
            foreach (var c in n.Children) Visit(c, depth + 1);
        }
        foreach (var c in root.Children) Visit(c, 0);
        return sb.ToString();
    }

    // The nearest panel around a node, else the top-level part of the canvas it belongs to.
    private static string PanelOf(Node n, Node root)
    {
        var top = n;
        for (var p = n; p != null && p != root; p = p.Parent)
        {
            if (p.Tag == "Screen_panel") return p.Name;
            top = p;
        }
        return top.Name;
    }

    private static void Walk(Node n, Action<Node> visit)
    {
        if (!n.ActiveSelf) return;
        visit(n);
        foreach (var c in n.Children) Walk(c, visit);
    }
}
