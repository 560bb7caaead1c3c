using Engine;

namespace FabloRix.Game;

/// <summary>One choice of game length on the create-game screen, on the element that holds its toggle.</summary>
public class GameLength : Component
{
    /// <summary>Number of questions.</summary>
    public int Value = 5;

    /// <summary>True when this element's toggle is on.</summary>
    public bool IsSelected()
    {
        return FindToggle(Node)?.IsOn == true;
    }

    private static Toggle? FindToggle(Node? node)
    {
        if (node == null) return null;
        if (node is Toggle toggle) return toggle;
        foreach (var child in node.Children)
            if (FindToggle(child) is { } found) return found;
        return null;
    }
}
