using System.Globalization;
using System.Text;
using ServerClient;

namespace Server.Game;

/// <summary>
/// Player names as the server keeps and compares them: invisible characters stripped, blanks folded,
/// at most <see cref="TextLimits.MaxNameLength"/> characters (text elements, so an emoji counts once),
/// and a comparison key under which letters that only look alike are the same letter.
/// </summary>
public static class PlayerNames
{
    public static int MaxLength => TextLimits.MaxNameLength;

    /// <summary>The name without invisible and control characters, blanks folded into one, trimmed.</summary>
    public static string Clean(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune))
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                continue;
            }
            if (IsInvisible(rune, sb)) continue;
            sb.Append(rune.ToString());
        }
        var text = sb.ToString().Trim();
        // A joiner only makes sense inside an emoji sequence, never at an end.
        return text.Trim('\u200D').Trim();
    }

    /// <summary>Length as players count it: an emoji or a letter with its accents is one.</summary>
    public static int Length(string name) => new StringInfo(name).LengthInTextElements;

    /// <summary>The first <paramref name="count"/> text elements.</summary>
    public static string Take(string name, int count)
    {
        var info = new StringInfo(name);
        return count >= info.LengthInTextElements ? name : info.SubstringByTextElements(0, count).TrimEnd();
    }

    private static bool IsInvisible(Rune rune, StringBuilder before)
    {
        var value = rune.Value;
        // Fillers and blanks that draw nothing but are not classed as spaces.
        if (value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x180E or 0x2800 or 0x3164 or 0xFFA0 or 0xFFFC or 0xFFFD) return true;
        if (Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format) return false;
        // The zero-width joiner builds emoji sequences; kept only after a character outside ASCII.
        return value != 0x200D || before.Length == 0 || before[^1] < 0x80;
    }

    /// <summary>The key two names are compared under: case, accents and look-alike letters folded.</summary>
    public static string Key(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var raw in name)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(raw) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            // Full-width forms read as the plain ones.
            var ch = raw is >= '\uFF01' and <= '\uFF5E' ? (char)(raw - 0xFEE0) : raw;
            var lower = char.ToLowerInvariant(ch);
            var at = Accented.IndexOf(lower);
            if (at >= 0) lower = Plain[at];
            sb.Append(LookAlike.TryGetValue(lower, out var latin) ? latin : lower);
        }
        return sb.ToString().Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
    }

    // Accented Latin letters and their plain letter, position by position (the process runs without
    // culture data, so normalisation cannot take accents off).
    private const string Accented = "àáâãäåāăąçćĉċčďđèéêëēĕėęěĝğġģĥħìíîïĩīĭįĵķĺļľŀłñńņňòóôõöøōŏőŕŗřśŝşšșţťŧțùúûüũūŭůűųŵýÿŷźżž";
    private const string Plain = "aaaaaaaaacccccddeeeeeeeeegggghhiiiiiiiijklllllnnnnooooooooorrrsssssttttuuuuuuuuuuwyyyzzz";

    // Letters of other scripts, and digits, that are drawn like a Latin letter.
    private static readonly Dictionary<char, char> LookAlike = new()
    {
        ['а'] = 'a',
        ['в'] = 'b',
        ['е'] = 'e',
        ['ё'] = 'e',
        ['к'] = 'k',
        ['м'] = 'm',
        ['н'] = 'h',
        ['о'] = 'o',
        ['р'] = 'p',
        ['с'] = 'c',
        ['т'] = 't',
        ['у'] = 'y',
        ['х'] = 'x',
        ['ѕ'] = 's',
        ['і'] = 'l',
        ['ј'] = 'j',
        ['ԁ'] = 'd',
        ['ԛ'] = 'q',
        ['ԝ'] = 'w',
        ['ӏ'] = 'l',
        ['ɡ'] = 'g',
        ['α'] = 'a',
        ['β'] = 'b',
        ['ε'] = 'e',
        ['η'] = 'n',
        ['ι'] = 'l',
        ['κ'] = 'k',
        ['ν'] = 'v',
        ['ο'] = 'o',
        ['ρ'] = 'p',
        ['τ'] = 't',
        ['υ'] = 'u',
        ['χ'] = 'x',
        ['ω'] = 'w',
        ['ı'] = 'l',
        ['i'] = 'l',
        ['1'] = 'l',
        ['|'] = 'l',
        ['!'] = 'l',
        ['0'] = 'o',
        ['$'] = 's',
        ['@'] = 'a',
    };

    /// <summary><paramref name="wanted"/>, or "wanted 2", "wanted 3" … whichever no name in
    /// <paramref name="taken"/> (given as keys) looks like; always within the length bound.</summary>
    public static string Distinct(string wanted, ISet<string> taken)
    {
        if (!taken.Contains(Key(wanted))) return wanted;
        for (var n = 2; ; n++)
        {
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            var candidate = Take(wanted, MaxLength - suffix.Length) + suffix;
            if (!taken.Contains(Key(candidate))) return candidate;
        }
    }
}
