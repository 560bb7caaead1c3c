/*
 * Runs the shared tables of bad commands and joins against one single-process server. xUnit starts
 * the fixture once for the class, and each test passes it to the table as its host. For a refused
 * command the table compares snapshots taken before and after.
 */
namespace Server.Tests.Game;

/// <summary>One server for the whole table of bad commands; every case makes its own game.</summary>
public sealed class BadCommandFixture : IAsyncLifetime, ITableHost
{
    public GameKit Kit { get; private set; } = null!;

    /// <summary>
    /// With three seats, Hana, Ben and Dan fill a game and Cleo is refused as the fourth.
    /// </summary>
    public async Task InitializeAsync() => Kit = await GameKit.StartAsync(GameKit.Quick(o => o.MaxPlayers = BadCommandTable.MaxPlayers));

    public async Task DisposeAsync() => await Kit.DisposeAsync();

    /// <summary>
    /// There are no front nodes in one process, so node is ignored.
    /// </summary>
    public Task<Player> Player(string name, int node) => Kit.Player(name);

    public Task PassCountdown() => Kit.Advance(3);

    public Task<string> Snapshot(string room, Player host) => Kit.Server.Core.RunOnLogicAsync(() =>
    {
        var g = Kit.Server.Game.FindGame(room)!;
        var me = Kit.Server.Core.Api.Players.Get(int.Parse(host.Id))!;
        // The count spans the whole server; cases of one class run in turn, so no other case moves
        // it between snapshots.
        return $"{Kit.Server.Game.Games.Count} {g.Phase} {g.Deck.Id} {g.Seats.Count} {g.Host!.Id} {g.CurrentRound} {me.Name} {me.Avatar}";
    });
}

/// <summary>The table of bad commands (<see cref="BadCommandTable"/>) against the single-process server.</summary>
public sealed class BadCommandTests(BadCommandFixture fixture) : IClassFixture<BadCommandFixture>
{
    public static IEnumerable<object[]> Names => BadCommandTable.Names;

    [Theory]
    [MemberData(nameof(Names))]
    public Task IsRefusedWithoutChangingAnything(string name) => BadCommandTable.Run(fixture, name);

    public static IEnumerable<object[]> JoinNames => BadCommandTable.JoinNames;

    [Theory]
    [MemberData(nameof(JoinNames))]
    public Task JoinIsDecidedByTheCode(string name) => BadCommandTable.RunJoin(fixture, name);
}
