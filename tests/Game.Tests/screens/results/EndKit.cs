using System.Text.Json.Nodes;
using Engine;
using FabloRix;
using FabloRix.Game;
using FabloRix.Screens.Winner;
using ServerClient;

namespace Game.Tests.Screens.Results;

/// <summary>
/// The product scene headless with the end of a game set up in the game manager, as the round
/// screens leave it after the last review: the player table, the last round's scores and
/// statistics and the highlights.
/// </summary>
public sealed class EndKit : IDisposable
{
    public const string MeId = "100001";

    public EndKit(bool funniest, int port = 1)
    {
        Kit = new ProductKit(port, funniest);
        End = Kit.Parts.End!;
    }

    public ProductKit Kit { get; }
    public ProductScene.EndScreens End { get; }
    public HeadlessHost Host => Kit.Host;
    public GameManager Gm => Kit.Ctx.GameManager!;
    public string Data => Kit.Platform.Data;

    /// <summary>Players by id and name; the first is the local player.</summary>
    public EndKit Players(params (string Id, string Name)[] players)
    {
        Gm.RunningGame.PlayersInfo.Clear();
        var first = true;
        foreach (var (id, name) in players)
        {
            Gm.RunningGame.PlayersInfo[id] = new ProfileInfo { Id = id, Username = name, AvatarLoc = Gm.RunningGame.PlayersInfo.Count, IsMe = first };
            first = false;
        }
        Kit.Ctx.ProfileManager!.Id = players[0].Id;
        return this;
    }

    /// <summary>The last round's result as the server sends it in 707.</summary>
    public EndKit Round(string scores, string stats, string? highlights, bool host = true, string mode = "BLUFF")
    {
        var message = new Payload().PutBool("gameOver", true).PutInt("round", 3).PutString("scores", scores).PutString("stats", stats).PutString("answers", "{}");
        if (highlights != null) message.PutString("highlights", highlights);
        Gm.UpdateStats(message);
        Gm.GetHighlights(message);
        Gm.RunningGame.IsHost = host;
        Gm.RunningGame.GameMode = mode;
        Gm.RunningGame.Rounds = 3;
        return this;
    }

    /// <summary>The last review moves on: the winner screen fades in.</summary>
    public void ShowWinner()
    {
        Confetti_Screen.ShowAfterReview(Kit.Ctx, null);
        Host.Step();
    }

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public static string Json(object value) => System.Text.Json.JsonSerializer.Serialize(value);

    public static JsonNode? Parse(string json) => JsonNode.Parse(json);

    public string ToastText => Kit.Ctx.Toast?.LastMessage ?? "";

    public void Dispose() => Kit.Dispose();
}
