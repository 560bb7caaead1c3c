using System.Globalization;

namespace Engine;

/// <summary>
/// Joins Arabic letters the way a reader expects them: each letter takes its isolated, final,
/// initial or medial presentation form from its neighbours' joining types, and lam followed by
/// alef becomes one ligature. Works on logical order, before any reordering.
/// </summary>
public static class ArabicShaping
{
    // Letter -> (first presentation form, number of forms). Forms run isolated, final, initial,
    // medial; two forms = joins only to the letter before it (right-joining), four = both sides.
    private static readonly Dictionary<int, (int First, int Count)> Forms = new()
    {
        [0x621] = (0xFE80, 1),
        [0x622] = (0xFE81, 2),
        [0x623] = (0xFE83, 2),
        [0x624] = (0xFE85, 2),
        [0x625] = (0xFE87, 2),
        [0x626] = (0xFE89, 4),
        [0x627] = (0xFE8D, 2),
        [0x628] = (0xFE8F, 4),
        [0x629] = (0xFE93, 2),
        [0x62A] = (0xFE95, 4),
        [0x62B] = (0xFE99, 4),
        [0x62C] = (0xFE9D, 4),
        [0x62D] = (0xFEA1, 4),
        [0x62E] = (0xFEA5, 4),
        [0x62F] = (0xFEA9, 2),
        [0x630] = (0xFEAB, 2),
        [0x631] = (0xFEAD, 2),
        [0x632] = (0xFEAF, 2),
        [0x633] = (0xFEB1, 4),
        [0x634] = (0xFEB5, 4),
        [0x635] = (0xFEB9, 4),
        [0x636] = (0xFEBD, 4),
        [0x637] = (0xFEC1, 4),
        [0x638] = (0xFEC5, 4),
        [0x639] = (0xFEC9, 4),
        [0x63A] = (0xFECD, 4),
        [0x641] = (0xFED1, 4),
        [0x642] = (0xFED5, 4),
        [0x643] = (0xFED9, 4),
        [0x644] = (0xFEDD, 4),
        [0x645] = (0xFEE1, 4),
        [0x646] = (0xFEE5, 4),
        [0x647] = (0xFEE9, 4),
        [0x648] = (0xFEED, 2),
        [0x649] = (0xFEEF, 2),
        [0x64A] = (0xFEF1, 4),
        // Persian and Urdu letters, from Presentation Forms-A.
        [0x67E] = (0xFB56, 4),
        [0x686] = (0xFB7A, 4),
        [0x698] = (0xFB8A, 2),
        [0x6A9] = (0xFB8E, 4),
        [0x6AF] = (0xFB92, 4),
        [0x6CC] = (0xFBFC, 4),
    };

    // Alef kinds -> isolated lam-alef ligature (the final form follows it).
    private static readonly Dictionary<int, int> LamAlef = new()
    {
        [0x622] = 0xFEF5,
        [0x623] = 0xFEF7,
        [0x625] = 0xFEF9,
        [0x627] = 0xFEFB,
    };

    private enum Join { None, Right, Dual, Causing, Transparent }

    private static Join TypeOf(int cp)
    {
        if (Forms.TryGetValue(cp, out var f)) return f.Count == 4 ? Join.Dual : f.Count == 2 ? Join.Right : Join.None;
        if (cp is 0x640 or 0x200D) return Join.Causing; // tatweel, zero-width joiner
        if (cp is >= 0x64B and <= 0x65F or 0x670 or >= 0x6D6 and <= 0x6ED) return Join.Transparent;
        if (cp is 0x200C) return Join.None;
        if (cp < 0x10000 && CharUnicodeInfo.GetUnicodeCategory((char)cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            return Join.Transparent;
        return Join.None;
    }

    private static bool JoinsForward(Join j) => j is Join.Dual or Join.Causing;
    private static bool JoinsBackward(Join j) => j is Join.Dual or Join.Right or Join.Causing;

    /// <summary>Every presentation form the shaper can give (what a font must carry to draw its output).</summary>
    public static IEnumerable<int> OutputForms()
    {
        foreach (var (first, count) in Forms.Values)
            for (var k = 0; k < count; k++) yield return first + k;
        foreach (var lig in LamAlef.Values)
        {
            yield return lig;
            yield return lig + 1;
        }
    }

    /// <summary>
    /// The shaped codepoint for each item of <paramref name="codepoints"/> (logical order), and
    /// whether the item was swallowed by a lam-alef ligature on the item before it (then its
    /// entry is -1). Items that are not Arabic letters come back unchanged.
    /// </summary>
    public static int[] Shape(IReadOnlyList<int> codepoints)
    {
        var n = codepoints.Count;
        var result = new int[n];
        var types = new Join[n];
        var any = false;
        for (var i = 0; i < n; i++)
        {
            result[i] = codepoints[i];
            types[i] = TypeOf(codepoints[i]);
            any |= types[i] is Join.Dual or Join.Right;
        }
        if (!any) return result;
        for (var i = 0; i < n; i++)
        {
            var cp = codepoints[i];
            if (!Forms.TryGetValue(cp, out var f) || f.Count == 1) continue;
            var prev = i - 1;
            while (prev >= 0 && types[prev] == Join.Transparent) prev--;
            var next = i + 1;
            while (next < n && types[next] == Join.Transparent) next++;
            var joinsPrev = prev >= 0 && JoinsForward(types[prev]);
            // A lam right before an alef becomes the ligature, which ends with the alef and so
            // joins nothing after it.
            if (cp == 0x644 && i + 1 < n && LamAlef.TryGetValue(codepoints[i + 1], out var lig))
            {
                result[i] = lig + (joinsPrev ? 1 : 0);
                result[i + 1] = -1;
                i++;
                continue;
            }
            var joinsNext = f.Count == 4 && next < n && JoinsBackward(types[next]);
            var form = (joinsPrev, joinsNext) switch
            {
                (false, false) => 0,
                (true, false) => 1,
                (false, true) => 2,
                _ => 3,
            };
            result[i] = f.First + form;
        }
        return result;
    }
}
