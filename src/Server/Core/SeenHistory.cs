namespace Server.Core;

/// <summary>What the players at a table have been asked of an item: how many of them, and the latest time (unix ms).</summary>
public readonly record struct SeenItem(int Players, long LastSeen);

/// <summary>
/// The per-player memory of items asked, kept so a group meets every item of a deck before any comes back.
/// Each player keeps only the newest <see cref="Limit"/> items: enough for every deck of both products, and
/// bounded, so the history never grows with the years.
/// </summary>
public static class SeenHistory
{
    public const int Limit = 3000;

    /// <summary>Whether an item id belongs to the deck (item ids are the deck id times 100 plus 1..99).</summary>
    public static bool InDeck(int itemId, int deckId) => itemId / 100 == deckId;

    /// <summary>The items of <paramref name="deckId"/> the given histories (item id to unix ms) have seen, combined.</summary>
    public static Dictionary<int, SeenItem> Combine(IEnumerable<IReadOnlyDictionary<int, long>> histories, int deckId)
    {
        var result = new Dictionary<int, SeenItem>();
        foreach (var history in histories)
            foreach (var (item, at) in history)
            {
                if (!InDeck(item, deckId)) continue;
                var had = result.GetValueOrDefault(item);
                result[item] = new SeenItem(had.Players + 1, Math.Max(had.LastSeen, at));
            }
        return result;
    }

    /// <summary>Marks <paramref name="itemId"/> seen at <paramref name="at"/> and drops the oldest entries over the limit.</summary>
    public static void Mark(Dictionary<int, long> history, int itemId, long at, int limit = Limit)
    {
        history[itemId] = at;
        if (history.Count <= limit) return;
        foreach (var old in history.OrderBy(kv => kv.Value).ThenBy(kv => kv.Key).Take(history.Count - limit).Select(kv => kv.Key).ToList())
            history.Remove(old);
    }
}
