/*
 * Holds the short string keys of reward item and round-end breakdown records. There is no logic
 * here, so a key's text must change together with the records that carry it and the code reading
 * them.
 */
namespace Tarvix.Core;

/// <summary>Keys of a reward item record.</summary>
public static class RewardItem
{
    public const string RewardType = "tp";
    public const string GameElementId = "ge";
    public const string Quantity = "qt";
    public const string IsConsumable = "ic";
    public const string RewardDescription = "ti";
    public const string CustomData = "cd";
    public const string ReplacedItem = "ri";
    public const string AppliedTo = "at";
}

/// <summary>Keys of a round-end breakdown record.</summary>
public static class RoundEndBreakDownSchema
{
    public const string Key = "key";
    public const string Rewards = "rwd";
    public const string Description = "ds";
    public const string XP = "xp";
}
