using Server.Core;

namespace Server.Game;

/// <summary>
/// Limits wrong join codes with token buckets per connection, per address, per address range (/24, /64)
/// and for the whole server. The server-wide pool is what makes guessing slow however many addresses a
/// guesser has; its last few tokens are kept for addresses that have not guessed lately, so a player's
/// typo is still answered while a flood drains the rest. A right code costs nothing.
/// </summary>
internal sealed class GuessLimiter
{
    private static readonly TimeSpan HeldReplyGap = TimeSpan.FromSeconds(1);

    private readonly RateBuckets<int> _byConnection;
    private readonly RateBuckets<string> _byAddress;
    private readonly RateBuckets<string> _byRange;
    private readonly RateBuckets<string> _firstTries;
    private readonly RateBuckets<string> _firstTriesOfRange;
    private readonly RateBuckets<int> _pool;
    private readonly int _reserve;
    // When each connection's latest held-back reply went (or will go) out.
    private readonly Dictionary<int, DateTimeOffset> _heldReplyAt = new();

    public GuessLimiter(GameOptions o)
    {
        _byConnection = new(o.WrongCodesPerConnection, o.WrongCodeRefillPerConnection);
        _byAddress = new(o.WrongCodesPerAddress, o.WrongCodeRefillPerAddress, StringComparer.Ordinal);
        _byRange = new(o.WrongCodesPerRange, o.WrongCodeRefillPerRange, StringComparer.Ordinal);
        _firstTries = new(o.WrongCodesFirstPerAddress, o.WrongCodeRefillFirstPerAddress, StringComparer.Ordinal);
        _firstTriesOfRange = new(o.WrongCodesFirstPerRange, o.WrongCodeRefillFirstPerAddress, StringComparer.Ordinal);
        _pool = new(o.WrongCodesServerWide, o.WrongCodeRefillServerWide);
        _reserve = Math.Clamp(o.WrongCodesServerWideReserve, 0, Math.Max(0, o.WrongCodesServerWide - 1));
    }

    /// <summary>A code that may be looked at: every budget it drew on has paid for it.</summary>
    public readonly record struct Ticket(ServerUser User, bool First);

    /// <summary>Takes the tokens a guess costs before its code is looked at (so guesses still on their way
    /// cannot spend a budget twice), or null when the user is held back.</summary>
    public Ticket? TryGuess(ServerUser user, DateTimeOffset now)
    {
        if (!MayGuess(user, now)) return null;
        var first = user.Address.Length > 0 && IsFirstTry(user, now);
        _byConnection.Take(user.SessionId, now);
        _pool.Take(0, now);
        if (user.Address.Length > 0)
        {
            _byAddress.Take(user.Address, now);
            _byRange.Take(AddressRange.Of(user.Address), now);
            if (first)
            {
                _firstTries.Take(user.Address, now);
                _firstTriesOfRange.Take(AddressRange.Of(user.Address), now);
            }
        }
        return new Ticket(user, first);
    }

    /// <summary>The code was right: a right code costs nothing, so its tokens go back.</summary>
    public void Right(Ticket ticket, DateTimeOffset now)
    {
        var user = ticket.User;
        _byConnection.Give(user.SessionId, now);
        _pool.Give(0, now);
        if (user.Address.Length == 0) return;
        _byAddress.Give(user.Address, now);
        _byRange.Give(AddressRange.Of(user.Address), now);
        if (!ticket.First) return;
        _firstTries.Give(user.Address, now);
        _firstTriesOfRange.Give(AddressRange.Of(user.Address), now);
    }

    private bool MayGuess(ServerUser user, DateTimeOffset now)
    {
        if (_byConnection.Level(user.SessionId, now) < 1) return false;
        if (user.Address.Length == 0) return _pool.Level(0, now) >= 1 + _reserve;
        if (_byAddress.Level(user.Address, now) < 1 || _byRange.Level(AddressRange.Of(user.Address), now) < 1) return false;
        return _pool.Level(0, now) >= (IsFirstTry(user, now) ? 1 : 1 + _reserve);
    }

    // One of the address's first few lately, and of its range's: many addresses of one block cannot
    // spend the reserve between them.
    private bool IsFirstTry(ServerUser user, DateTimeOffset now) =>
        _firstTries.Level(user.Address, now) >= 1 && _firstTriesOfRange.Level(AddressRange.Of(user.Address), now) >= 1;

    /// <summary>
    /// A held-back guess is answered at most once a second per connection: the delay before its reply,
    /// or null when a reply already waiting covers it. A guesser gains nothing by sending faster.
    /// </summary>
    public TimeSpan? HeldBackReplyDelay(ServerUser user, DateTimeOffset now)
    {
        if (_heldReplyAt.TryGetValue(user.SessionId, out var last) && last > now) return null;
        var at = last + HeldReplyGap > now ? last + HeldReplyGap : now;
        _heldReplyAt[user.SessionId] = at;
        if (_heldReplyAt.Count > 4096 && _heldReplyAt.Count % 4096 == 0)
            foreach (var (key, when) in _heldReplyAt.ToList())
                if (when + HeldReplyGap <= now) _heldReplyAt.Remove(key);
        return at - now;
    }

    /// <summary>Answers a held-back guess now, or with the connection's next once-a-second reply.</summary>
    public void AnswerHeldBack(IServerApi api, ServerUser user, Action reply)
    {
        if (HeldBackReplyDelay(user, api.Clock.Now) is not { } delay) return;
        if (delay <= TimeSpan.Zero) reply();
        else api.Schedule(delay, () =>
        {
            if (user.IsConnected) reply();
        });
    }

    /// <summary>A closed connection's reply timing is dropped; its budget stays spent (a new login on the same
    /// connection does not refill it, and a new connection still meets its address's and range's).</summary>
    public void Forget(ServerUser user) => _heldReplyAt.Remove(user.SessionId);
}
