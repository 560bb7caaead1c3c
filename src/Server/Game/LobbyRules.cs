using System.Globalization;
using Server.Content;
using ServerClient;

namespace Server.Game;

/// <summary>How a lobby decides a join code, a new game and a join, and what it says when it refuses:
/// one set of rules for whatever hosts the lobby (the single-process server and the cluster's front nodes
/// and room grains), so the hosts differ in where a game lives, never in their answers.</summary>
public static class LobbyRules
{
    /// <summary>Join-code letters: no I/O (one/zero), no B/S/Z (8/5/2) to misread.</summary>
    public const string CodeLetters = "ACDEFGHJKLMNPQRTUVWXY";
    public const int CodeLength = 4;

    /// <summary>Random codes tried for a new game before the lobby says it has none free.</summary>
    public const int CodeAttempts = 64;

    // The readable refusals (714 "message" and 705 "message"; docs/protocol.md lists them).
    public const string BadDeckId = "\"deckId\" must be a deck id in decimal text.";
    public const string NoSuchDeck = "There is no such deck.";
    public const string NoFreeCodes = "The server has no free game codes right now; try again soon.";
    public const string BadGameSecret = "\"game_secret\" must be a text.";
    public const string NotInGame = "You are not in that game.";
    public const string WrongCode = "Wrong code";
    public const string AlreadyStarted = "This game has already started.";
    public const string GameFull = "This game is full.";
    public const string TooManyWrongCodes = "Too many wrong codes. Wait a few seconds and try again.";

    public static string NotLobbyCommand(int cmd) => $"Command {cmd.ToString(CultureInfo.InvariantCulture)} is not a lobby command.";

    /// <summary>Whether a player may take a seat in a game now. The numbers travel between front nodes and
    /// room grains, so they never change.</summary>
    public enum JoinVerdict
    {
        /// <summary>A seat is free, or the player holds one already (the join confirms it again).</summary>
        Ok = 0,
        /// <summary>No open game has the code.</summary>
        NoGame = 1,
        Started = 2,
        Full = 3,
    }

    // ---- join codes ---------------------------------------------------------------------------

    /// <summary>A code as typed, in any case with blanks around it, in the form games hold it.</summary>
    public static string NormalizeCode(string typed) => typed.Trim().ToUpperInvariant();

    /// <summary>Whether a (normalized) code could name a game at all; one that cannot is a wrong code without a look-up.</summary>
    public static bool IsCodeForm(string code)
    {
        if (code.Length != CodeLength) return false;
        foreach (var c in code)
            if (!CodeLetters.Contains(c)) return false;
        return true;
    }

    public static string RandomCode(Random random)
    {
        Span<char> chars = stackalloc char[CodeLength];
        for (var i = 0; i < chars.Length; i++) chars[i] = CodeLetters[random.Next(CodeLetters.Length)];
        return new string(chars);
    }

    /// <summary>A random code <paramref name="take"/> accepts, or null when it refused <see cref="CodeAttempts"/> of them.</summary>
    public static string? NewCode(Random random, Func<string, bool> take)
    {
        for (var attempt = 0; attempt < CodeAttempts; attempt++)
        {
            var code = RandomCode(random);
            if (take(code)) return code;
        }
        return null;
    }

    /// <summary><see cref="NewCode"/> where taking a code is a call elsewhere (a claim in a shared directory).</summary>
    public static async Task<string?> NewCodeAsync(Random random, Func<string, Task<bool>> take)
    {
        for (var attempt = 0; attempt < CodeAttempts; attempt++)
        {
            var code = RandomCode(random);
            if (await take(code).ConfigureAwait(false)) return code;
        }
        return null;
    }

    // ---- commands -----------------------------------------------------------------------------

    /// <summary>The deck of a CREATE_NEW_GAME, or its refusal (a 714 code and text).</summary>
    public static (int Code, string Text)? CheckCreate(Payload data, DeckCatalog catalog, out Deck deck)
    {
        deck = null!;
        if (!GameExtension.TryDeckId(data, Key.DeckIdLobby, out var deckId)) return (Refusal.BadKey, BadDeckId);
        if (catalog.Find(deckId) is not { } found) return (Refusal.NotFound, NoSuchDeck);
        deck = found;
        return null;
    }

    /// <summary>The normalized code of a JOIN_GAME, or its refusal (a 714 code and text).</summary>
    public static (int Code, string Text)? CheckJoin(Payload data, out string code)
    {
        code = "";
        if (data.GetString(Key.GameSecret) is not { } typed) return (Refusal.BadKey, BadGameSecret);
        code = NormalizeCode(typed);
        return null;
    }

    /// <summary>Whether player <paramref name="playerId"/> may sit down in <paramref name="game"/> (null: no game has the code).</summary>
    public static JoinVerdict CanJoin(GameRoom? game, string playerId)
    {
        if (game == null || game.Phase == GamePhase.Closed) return JoinVerdict.NoGame;
        if (game.Seat(playerId) is { IsBot: false }) return JoinVerdict.Ok;
        if (game.Phase != GamePhase.Waiting) return JoinVerdict.Started;
        return game.PeopleCount >= game.MaxPlayers ? JoinVerdict.Full : JoinVerdict.Ok;
    }

    /// <summary>The 705 that refuses a join.</summary>
    public static Payload JoinRefusal(JoinVerdict verdict)
    {
        var (reason, message) = verdict switch
        {
            JoinVerdict.Started => (Reason.GameAlreadyStarted, AlreadyStarted),
            JoinVerdict.Full => (JoinReason.GameFull, GameFull),
            JoinVerdict.Ok => throw new ArgumentException("a join that may go ahead is not refused", nameof(verdict)),
            _ => (JoinReason.WrongCode, WrongCode),
        };
        return GameExtension.Msg(Act.JoinFailed).PutInt("reason", reason).PutString("message", message);
    }

    /// <summary>The 705 to a sender held back from guessing codes (the code was not looked at).</summary>
    public static Payload HeldBackRefusal() =>
        GameExtension.Msg(Act.JoinFailed).PutInt("reason", JoinReason.HeldBack).PutString("message", TooManyWrongCodes);
}
