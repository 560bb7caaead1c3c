/*
 * Turns the text of an automation script into a flat list of checked steps. `Script.Parse` takes
 * the text line by line: `Split` cuts a line into words, the verb table gives the number of words
 * allowed, and a switch checks the values. `timeout`, `repeat` and `end` are used up while parsing
 * and never become steps, so `ScriptRunner` just walks the list from front to back. The runner
 * parses numbers and keys again without handling errors, so a mistake has to be caught here, where
 * it can still be reported with its line.
 */
using System.Globalization;
using System.Text;

namespace App.Automation;

/// <summary>One step of an automation script, with the line it came from.</summary>
public sealed record ScriptStep(int Line, string Verb, IReadOnlyList<string> Args, double Timeout)
{
    /// <summary>
    /// A missing word reads as empty, which lets the runner test the optional third word of
    /// `measure` without looking at the count.
    /// </summary>
    public string Arg(int i) => i < Args.Count ? Args[i] : "";

    /// <summary>The step as written, for messages.</summary>
    public string Describe() => $"line {Line}: {Verb}" + string.Concat(Args.Select(a => " " + Quote(a)));

    /// <summary>
    /// An empty word is quoted too, or it would vanish from the message.
    /// </summary>
    private static string Quote(string a) => a.Length == 0 || a.Any(char.IsWhiteSpace) || a.Contains('"') ? "\"" + a.Replace("\"", "\\\"") + "\"" : a;
}

/// <summary>
/// A parsed automation script: one step a line, words split on blanks, double quotes around
/// words with blanks. The format is described in docs/automation.md.
/// </summary>
public sealed class Script
{
    public const double DefaultTimeout = 15;

    /// <summary>Steps with a timeout of their own take it as a last word: <c>wait home 30</c>.</summary>
    private static readonly Dictionary<string, (int Min, int Max, bool Timed)> Verbs = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1, true),
        ["wait-gone"] = (1, 1, true),
        ["wait-text"] = (1, 1, true),
        ["wait-at"] = (2, 2, true),
        ["tap"] = (1, 1, true),
        ["tap-text"] = (1, 1, true),
        ["type"] = (1, 1, false),
        ["key"] = (1, 1, false),
        ["wheel"] = (2, 2, true),
        ["shot"] = (1, 1, false),
        ["pause"] = (1, 1, false),
        ["print"] = (1, 1, true),
        ["dump"] = (0, 0, false),
        ["measure"] = (2, 3, false),
        ["probe"] = (1, 1, true),
        ["timeout"] = (1, 1, false),
        ["repeat"] = (1, 1, false),
        ["end"] = (0, 0, false),
    };

    /// <summary>
    /// Private, so a script can only come from `Parse` and its steps have passed the checks there.
    /// </summary>
    private Script(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    /// <summary>The steps in the order they run (repeat blocks written out).</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    public static Script Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads a script; a mistake throws <see cref="FormatException"/> naming the line.</summary>
    public static Script Parse(string text)
    {
        var steps = new List<ScriptStep>();
        // Each open repeat: its count and where its body starts in the step list.
        var open = new Stack<(int Count, int Start, int Line)>();
        // The timeout in force at this line. It is copied into each step as it is read, so a
        // `timeout` line affects only the steps written below it, also inside a repeat, and stays
        // in force after the block's `end`.
        var timeout = DefaultTimeout;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var words = Split(lines[i], lineNo);
            if (words.Count == 0) continue;
            var verb = words[0];
            if (!Verbs.TryGetValue(verb, out var shape)) throw new FormatException($"line {lineNo}: unknown step '{verb}'");
            var args = words.Skip(1).ToList();
            var stepTimeout = timeout;
            // Only a word beyond the maximum counts as a timeout: `wait home 30` has two words
            // where one is allowed, so 30 is taken off and `home` remains. For an untimed verb the
            // extra word stays and fails the count check below.
            if (shape.Timed && args.Count == shape.Max + 1)
            {
                stepTimeout = Seconds(args[^1], lineNo);
                args.RemoveAt(args.Count - 1);
            }
            if (args.Count < shape.Min || args.Count > shape.Max)
                throw new FormatException($"line {lineNo}: '{verb}' takes {Arity(shape)}, got {args.Count}");

            switch (verb)
            {
                case "timeout":
                    timeout = Seconds(args[0], lineNo);
                    continue;
                case "repeat":
                    if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1 || count > 1000)
                        throw new FormatException($"line {lineNo}: 'repeat' needs a count from 1 to 1000, got '{args[0]}'");
                    // The body will start at the present end of the list, so this index stays
                    // right while steps are added behind it.
                    open.Push((count, steps.Count, lineNo));
                    continue;
                case "end":
                    if (open.Count == 0) throw new FormatException($"line {lineNo}: 'end' without 'repeat'");
                    var (n, start, _) = open.Pop();
                    // The body already stands in the list once, so it is appended count - 1 times:
                    // two steps under `repeat 3` become six. An inner block is written out before
                    // the outer one closes, so `repeat 2` around `repeat 3` gives the inner body
                    // six times.
                    var body = steps.GetRange(start, steps.Count - start);
                    for (var k = 1; k < n; k++) steps.AddRange(body);
                    continue;
                case "pause":
                    // Called only for its check; the step keeps the text and the runner parses it
                    // again.
                    Seconds(args[0], lineNo);
                    break;
                case "wheel":
                    if (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw new FormatException($"line {lineNo}: 'wheel' needs a number of notches, got '{args[1]}'");
                    break;
                case "key":
                    // The runner ignores the result of `TryParseKey`, so an unknown key must be
                    // stopped here.
                    if (!TryParseKey(args[0], out _)) throw new FormatException($"line {lineNo}: unknown key '{args[0]}'");
                    break;
                case "measure":
                    Seconds(args[1], lineNo);
                    if (!IsPlainName(args[0]))
                        throw new FormatException($"line {lineNo}: a measure name is letters, digits, '_', '-' and '.', got '{args[0]}'");
                    if (args.Count > 2 && args[2] != "draw")
                        throw new FormatException($"line {lineNo}: a measure's third word can only be 'draw', got '{args[2]}'");
                    break;
                case "shot":
                    if (!IsPlainName(args[0]))
                        throw new FormatException($"line {lineNo}: a screenshot name is letters, digits, '_', '-' and '.', got '{args[0]}'");
                    break;
            }
            // Copies made by a repeat share this step and its line number, while the runner
            // numbers steps by their place in the written-out list.
            steps.Add(new ScriptStep(lineNo, verb, args, stepTimeout));
        }
        // With several blocks open, this names the innermost one.
        if (open.Count > 0) throw new FormatException($"line {open.Peek().Line}: 'repeat' without 'end'");
        return new Script(steps);
    }

    /// <summary>Key names are the engine's (Enter, Escape, Backspace, Tab, Left, ...), with an optional ctrl+ or shift+.</summary>
    public static bool TryParseKey(string text, out Engine.KeyEvent key)
    {
        var ctrl = false;
        var shift = false;
        var name = text;
        // Prefixes are peeled off in any order: `ctrl+shift+Tab` sets both flags and leaves `Tab`.
        while (true)
        {
            if (name.StartsWith("ctrl+", StringComparison.OrdinalIgnoreCase)) { ctrl = true; name = name[5..]; }
            else if (name.StartsWith("shift+", StringComparison.OrdinalIgnoreCase)) { shift = true; name = name[6..]; }
            else break;
        }
        key = new Engine.KeyEvent(Engine.Key.None);
        // `Enum.TryParse` also accepts bare numbers, so `IsDefined` turns away those that match no
        // key.
        if (!Enum.TryParse<Engine.Key>(name, ignoreCase: true, out var k) || k == Engine.Key.None || !Enum.IsDefined(k)) return false;
        key = new Engine.KeyEvent(k, ctrl, shift);
        return true;
    }

    // Screenshot names become file names in the shots folder: nothing that could leave it.
    private static bool IsPlainName(string s) =>
        s.Length is > 0 and <= 80 && s != "." && s != ".." && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private static string Arity((int Min, int Max, bool Timed) s)
    {
        var words = s.Min == s.Max ? $"{s.Min} word{(s.Min == 1 ? "" : "s")}" : $"{s.Min} to {s.Max} words";
        return s.Timed ? words + " and an optional timeout" : words;
    }

    private static double Seconds(string text, int line)
    {
        // NaN passes both range comparisons, so it needs a test of its own.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 3600 || double.IsNaN(s))
            throw new FormatException($"line {line}: expected seconds (0 to 3600), got '{text}'");
        return s;
    }

    /// <summary>Splits a line into words: blanks separate, double quotes keep blanks, \" and \\ inside quotes, # starts a comment.</summary>
    private static List<string> Split(string line, int lineNo)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        var inWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                // Set even if nothing follows, so `""` gives an empty word. Quotes do not end a
                // word: `ab"c d"` is the single word `abc d`.
                inWord = true;
                for (i++; ; i++)
                {
                    if (i >= line.Length) throw new FormatException($"line {lineNo}: a quote is not closed");
                    c = line[i];
                    if (c == '"') break;
                    // Other backslashes stay as written: `\n` in quotes is two characters.
                    if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') c = line[++i];
                    sb.Append(c);
                }
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord) words.Add(sb.ToString());
                sb.Clear();
                inWord = false;
            }
            else if (c == '#' && !inWord) break;
            else
            {
                // A `#` inside a word lands here too: `a#b` is one word, `a #b` only `a`.
                sb.Append(c);
                inWord = true;
            }
        }
        // The last word has no blank after it to close it.
        if (inWord) words.Add(sb.ToString());
        return words;
    }
}
