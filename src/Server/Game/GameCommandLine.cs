/*
 * Splits the server's arguments into game options and leftovers in a single left-to-right pass.
 * Each known name consumes the argument after it, which is checked and stored in a fresh
 * GameOptions, while unknown arguments are collected in order for another parser. The first bad
 * value ends the pass with an error text, null options and an empty remainder, so callers must
 * look at the error before using the rest.
 */
using System.Globalization;

namespace Server.Game;

/// <summary>The game-logic options of the server's command line; other arguments are left for the core's parser.</summary>
public static class GameCommandLine
{
    /// <summary>
    /// The defaults quoted here are plain text, so a default changed in GameOptions must be changed
    /// here too.
    /// </summary>
    public const string Usage = """
          --public-base URL      address in front of the picture endpoint (default: this server's address and http port)
          --answer-timeout S     seconds to answer (default 60)
          --vote-timeout S       seconds to pick an answer (default 40)
          --review-timeout S     seconds on the round review (default 45)
          --start-countdown S    seconds of the start countdown (default 5)
          --reconnect-grace S    seconds a dropped player keeps their seat (default 90)
          --bot-fill-delay S     seconds a waiting game below its size waits for bots (default 5; "off" disables)
          --bot-fill-to N        players bots fill a waiting game up to (default 0 = the deck's minimum)
        """;

    /// <summary>Takes the game options out of <paramref name="args"/>; returns the remaining arguments or an error.</summary>
    public static (GameOptions? Options, string[] Remaining, string? Error) Parse(string[] args)
    {
        var o = new GameOptions { PictureBase = "" };
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // A new option needs its name here and a branch below; listed here alone, a valid
            // number of seconds would be swallowed without effect.
            var known = name is "--public-base" or "--answer-timeout" or "--vote-timeout" or "--review-timeout"
                or "--start-countdown" or "--reconnect-grace" or "--bot-fill-delay" or "--bot-fill-to";
            if (!known)
            {
                // Only this one argument is passed over, so an unknown option's value comes round
                // next and is normally kept right behind it.
                rest.Add(name);
                continue;
            }
            if (i + 1 >= args.Length) return (null, [], $"{name} needs a value");
            // Moves the index past the value so that the loop does not read it as a name. Whatever
            // follows is taken, even another option's name.
            var value = args[++i];
            if (name == "--public-base")
            {
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                    return (null, [], $"--public-base: \"{value}\" is not an http address");
                // Measured without trailing slashes, the form that is stored, and in UTF-8 bytes,
                // so an accented letter counts as more than one.
                if (System.Text.Encoding.UTF8.GetByteCount(value.TrimEnd('/')) > GameOptions.MaxPictureBaseBytes)
                    return (null, [], $"--public-base: longer than {GameOptions.MaxPictureBaseBytes} bytes");
                o.PictureBase = value.TrimEnd('/');
                continue;
            }
            // Has to come before the number check, which would refuse "off". Null switches the
            // filling off, whereas 0 is stored as a zero delay.
            if (name == "--bot-fill-delay" && value == "off")
            {
                o.BotFillDelay = null;
                continue;
            }
            if (name == "--bot-fill-to")
            {
                // Plain digits only: "0" passes, "-1" and "+3" do not. The upper bound is the
                // GameOptions default, as no option here changes MaxPlayers.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > o.MaxPlayers)
                    return (null, [], $"--bot-fill-to: \"{value}\" is not a player count up to {o.MaxPlayers}");
                o.BotFillTo = n;
                continue;
            }
            // Fractions use a point whatever the machine's culture: "2.5" passes, while "2,5",
            // "-5" and "1e3" are refused. 3600 itself is still accepted.
            if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds > 3600)
                return (null, [], $"{name}: \"{value}\" is not a number of seconds");
            var span = TimeSpan.FromSeconds(seconds);
            switch (name)
            {
                case "--answer-timeout": o.AnswerTimeout = span; break;
                case "--vote-timeout": o.VoteTimeout = span; break;
                case "--review-timeout": o.ReviewTimeout = span; break;
                case "--start-countdown": o.StartCountdown = span; break;
                case "--reconnect-grace": o.ReconnectGrace = span; break;
                case "--bot-fill-delay": o.BotFillDelay = span; break;
            }
        }
        return (o, rest.ToArray(), null);
    }
}
