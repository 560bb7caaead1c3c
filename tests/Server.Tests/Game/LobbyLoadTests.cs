using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>The lobby under many clients at once, with the games spread over several logic loops.</summary>
public sealed class LobbyLoadTests
{
    [Fact]
    public async Task ManyClientsCreatingAndJoiningAtOnceEachLandInTheirOwnGame()
    {
        const int games = 24, guestsEach = 3, loops = 5;
        // Every client comes from 127.0.0.1.
        await using var kit = await GameKit.StartAsync(GameKit.Quick(), null, 0, null, loops: loops,
            tuneCore: o => o.MaxConnectionsPerAddress = o.MaxConnectionsPerRange = 1000);
        var hosts = await Task.WhenAll(Enumerable.Range(0, games).Select(i => kit.Player($"Host {i}")));
        var guests = await Task.WhenAll(Enumerable.Range(0, games * guestsEach).Select(i => kit.Player($"Guest {i}")));
        try
        {
            // Half the hosts make their games; then the other half make theirs while the first half's guests join.
            var early = games / 2;
            var created = new Payload[games];
            async Task Create(int i)
            {
                created[i] = await hosts[i].Create(GameKit.BluffDeck);
                await hosts[i].Ready(created[i].GetString("roomName")!);
            }
            var joined = new Payload[guests.Length];
            async Task Join(int g)
            {
                joined[g] = await guests[g].Join(created[g % games].GetString("secret")!);
                await guests[g].Ready(joined[g].GetString("roomName")!);
            }
            await Task.WhenAll(Enumerable.Range(0, early).Select(Create));
            await Task.WhenAll(Enumerable.Range(early, games - early).Select(Create)
                .Concat(Enumerable.Range(0, guests.Length).Where(g => g % games < early).Select(Join)));
            await Task.WhenAll(Enumerable.Range(0, guests.Length).Where(g => g % games >= early).Select(Join));

            Assert.Equal(games, created.Select(c => c.GetString("secret")).Distinct().Count());
            Assert.Equal(games, created.Select(c => c.GetString("roomName")).Distinct().Count());
            for (var g = 0; g < guests.Length; g++) Assert.Equal(created[g % games].GetString("roomName"), joined[g].GetString("roomName"));

            // The server agrees: every game holds its host and its own guests, nobody else, nobody twice.
            await kit.Server.Core.SettleAsync();
            var seats = await kit.OnLogic(ext => ext.Games.ToDictionary(g => g.RoomName,
                g => g.Seats.Where(s => !s.IsBot).Select(s => s.Id).Order().ToList()));
            Assert.Equal(games, seats.Count);
            for (var i = 0; i < games; i++)
            {
                var expected = guests.Where((_, g) => g % games == i).Select(p => p.Id).Append(hosts[i].Id).Order().ToList();
                Assert.Equal(expected, seats[created[i].GetString("roomName")!]);
            }
            // Each host saw each of its guests come in.
            for (var i = 0; i < games; i++)
                foreach (var guest in guests.Where((_, g) => g % games == i))
                    await hosts[i].Next(Act.PlayerJoined, m => m.GetObject("profile")?.GetString("id") == guest.Id);
            // Spread over every room loop (loop 0 keeps the lobby).
            var used = await kit.OnLogic(ext => ext.Games.Select(g => g.Room.LoopIndex).Distinct().Order().ToArray());
            Assert.Equal(Enumerable.Range(1, loops - 1), used);
        }
        finally
        {
            foreach (var p in hosts.Concat(guests)) p.Dispose();
        }
    }
}
