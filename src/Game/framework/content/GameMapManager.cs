using FabloRix.Framework.Core;

namespace FabloRix.Framework.Content;

/// <summary>One game-to-sub-game link of the game map.</summary>
public class GameMap : BaseModel
{
    public const string SubGameField = "subgame";

    public GameMap(IDictionary<string, object?>? record) : base(record) { }

    public string? SubGameId => GetString(SubGameField);
}

/// <summary>The game map: which games belong to which, one item per sub-game.</summary>
public class GameMapManager : BaseConfig<GameMapManager, GameMap>
{
    public const string RootKeyValue = "gamemap";

    private static readonly string Resource = string.Format("{0}/jsons/gamemap", TXConstants.PlatformAppName);

    public override string ResourceName => Resource;

    public override string RootKey => RootKeyValue;

    public override Func<IDictionary<string, object?>, GameMap> ItemConverter => record => new GameMap(record);

    /// <summary>Every link of <paramref name="gameId"/>, in document order.</summary>
    public static List<GameMap> GetSubGames(string gameId) =>
        Util.FilterList(Instance.Items, g => string.Equals(g.Id, gameId, StringComparison.Ordinal));

    /// <summary>The first link whose sub-game is <paramref name="gameId"/>, or null.</summary>
    public static GameMap? GetParentGameForSub(string gameId) =>
        Util.FirstOrDefault(Instance.Items, g => string.Equals(g.SubGameId, gameId, StringComparison.Ordinal));
}
