using System.Globalization;

namespace FabloRix.Shell;

/// <summary>How lists of names and counts read in the game's English texts.</summary>
public static class Wording
{
    /// <summary>"Mia", "Mia and Nova", "Mia, Nova and Pip": the way a person lists names.</summary>
    public static string Names(IEnumerable<string> names)
    {
        var list = names.ToList();
        return list.Count switch
        {
            0 => "",
            1 => list[0],
            _ => string.Join(", ", list.Take(list.Count - 1)) + " and " + list[^1],
        };
    }

    /// <summary>"one time", "2 times".</summary>
    public static string Times(int count) =>
        count == 1 ? "one time" : count.ToString(CultureInfo.InvariantCulture) + " times";
}
