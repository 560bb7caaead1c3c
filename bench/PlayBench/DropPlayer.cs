using System.Globalization;
using Engine;
using FabloRix;
using FabloRix.Analytics.Game;
using FabloRix.Decks;
using FabloRix.Framework;
using FabloRix.Framework.Storage;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Question;
using FabloRix.Screens.Vote;
using FabloRix.Shell;

namespace PlayBench;

/// <summary>
/// One player's whole app, headless, in this process: a host of its own and the product scene as
/// the App builds it from a setup of its own (product, server, folders), pointed at a loopback
/// address. <see cref="Act"/> plays as a quick player would.
/// </summary>
public sealed class DropPlayer : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ProductScene.Parts _parts;
    private string _lastScreen = "";
    private double _screenSince;
    private int _answers;

    /// <param name="root">The player's folder; an app started again on the same folder is the same player.</param>
    public DropPlayer(string name, int port, bool funniest, string root)
    {
        Name = name;
        Directory.CreateDirectory(Path.Combine(root, "cache"));
        var folders = new ClientFolders(root, Path.Combine(root, "cache"), "drops-" + name);
        // Still process-wide: the app's folders, which the analytics services' stores follow. They
        // go beside the client's own stores, never onto the same files.
        Platform.PersistentDataPath = Path.Combine(root, "app");
        Platform.TemporaryCachePath = Path.Combine(root, "app", "cache");
        Platform.DeviceUniqueIdentifier = folders.DeviceUniqueIdentifier;
        LocalStorage.ResetStores();
        Settings.ClearOverrides();
        Settings.Reload();
        _host = new HeadlessHost();
        _parts = ProductScene.BuildParts(_host, new ClientSetup { Funniest = funniest, ServerHost = "127.0.0.1", ServerPort = port, Folders = folders });
        _host.Root.Add(_parts.Root);
        _host.Step();
    }

    public string Name { get; }

    private ClientContext Ctx => _parts.Context;
    private ProductScene.RoundScreens R => _parts.Round;
    private GameManager Gm => Ctx.GameManager!;

    public void Step(float seconds) => _host.Step(seconds);

    public bool Arrived => (_parts.Home.Panel.IsShown || _parts.Onboarding.IsShown) && !_parts.Loading.IsShown;
    public bool DecksLoaded => (Ctx.DeckManager?.CurrentDecksInfo.Count ?? 0) > 0;
    public string Id => Ctx.ProfileManager?.Id ?? "";
    public string RoomName => Gm.CurrentGame.RoomName;
    public string Secret => Gm.CurrentGame.Secret;
    public int PlayerCount => Gm.RunningGame.PlayersInfo.Count;
    public int CurrentRound => Gm.RunningGame.CurrentRound;

    /// <summary>
    /// What the player sees: "loading", "waiting" (the host's waiting room), "join" (a friend
    /// waiting for the start), "countdown" (the started panel, also between rounds), "verdict"
    /// (the bluff result), "answer", "vote", "review", "winner", "highlights", "results", "home",
    /// "onboarding" or "".
    /// </summary>
    public string Screen
    {
        get
        {
            if (_parts.Loading.IsShown) return "loading";
            if (R.Filler.Node.IsShown) return R.Filler.PsychedLblContainer is { IsShown: true } ? "verdict" : "countdown";
            if (R.Question.Node.IsShown) return R.Question.View.OptionContainer is { IsShown: true } && R.Question.Vote.Rows.Count > 0 ? "vote" : "answer";
            if (R.Review.Node.IsShown) return "review";
            // The results slide in over the highlights, which stay shown until the slide ends.
            if (_parts.End.Results.Node.IsShown) return "results";
            if (_parts.End.Winner.Node.IsShown) return "winner";
            if (_parts.End.Highlights.Node.IsShown) return "highlights";
            if (_parts.CreateGame.IsShown) return "waiting";
            if (_parts.JoinGame.IsShown) return "join";
            if (_parts.Onboarding.IsShown) return "onboarding";
            if (_parts.Home.Panel.IsShown) return "home";
            return "";
        }
    }

    /// <summary>The round the review shows ("Question 2/3" gives 2), 0 when it shows none.</summary>
    public int ReviewRound => RoundOf(R.Review.RoundLbl?.Text);

    /// <summary>The round the question screen shows.</summary>
    public int QuestionRound => RoundOf(R.Question.View.RoundLbl?.Text);

    private static int RoundOf(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var digits = new string(text.SkipWhile(c => !char.IsDigit(c)).TakeWhile(char.IsDigit).ToArray());
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    /// <summary>The review's score tiles as "id:score", sorted by id.</summary>
    public string ReviewScores => string.Join(",", R.Review.ProfileObjects
        .Select(t => t.ProfileInfo.Id + ":" + t.Score).OrderBy(s => s, StringComparer.Ordinal));

    /// <summary>The answer in the field (the answer phase) or the player's own line (the vote).</summary>
    public string OwnAnswer
    {
        get
        {
            var q = R.Question;
            if (Screen == "vote")
                return q.Vote.Options.FirstOrDefault(o => o.IsMe)?.Answer ?? "";
            return q.Round.AnswerSubmitted ? q.View.AnswerInput?.Text ?? "" : "";
        }
    }

    /// <summary>The option the player picked and the server ticked, "" before.</summary>
    public string PickedAnswer => R.Question.Round.AnswerSelected ? R.Question.Vote.MarkedRow?.Option.Answer ?? "" : "";

    /// <summary>For a look when a run stalls: the highlights' scores control and what a tap on it would hit.</summary>
    public string Probe
    {
        get
        {
            var b = _parts.End.Highlights.Node.Find<Button>("scores_btn");
            if (b == null) return "no scores_btn";
            var hit = _host.Input.HitTest(b.WorldPosition);
            return $"scores_btn shown={b.IsShown} enabled={b.IsEnabled} hit={hit?.Name}/{hit?.Parent?.Name}/{hit?.Parent?.Parent?.Name}";
        }
    }

    public void Onboard()
    {
        _parts.Onboarding.Find<Button>("next_btn")?.Click();
        _parts.EditProfile.Find<TextInput>("name_input")!.Text = Name;
        _parts.EditProfile.Find<Button>("save_btn")!.Click();
        _host.Step(0);
    }

    public void CreateGame()
    {
        var deck = Ctx.DeckManager!.CurrentDecksInfo[0];
        Gm.RunningGame.IsHost = true;
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CreateNewGame,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room, [Constant.LobbyCommands.REQUEST_PARAMETERS.DeckId] = deck.Id.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>JOIN WITH CODE on the home screen, the code typed, JOIN: as the player does it.</summary>
    public bool JoinGame(string code)
    {
        if (!TapNamed("join_code_btn")) return false;
        for (var t = 0f; t < UIHandler.SlideSeconds + 0.1f; t += 1f / 60f) _host.Step(1f / 60f);
        _host.TypeText(code);
        _host.Step(0);
        return TapNamed("join_btn");
    }

    private bool TapNamed(string name) =>
        TapIfShown(_parts.Root.Descendants(includeInactive: false).FirstOrDefault(n => n.Name == name && n.IsShown));

    public void StartGame(int rounds) =>
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.StartGame,
            iDic: new Dictionary<string, int> { ["adult_mode"] = 0, ["match_length"] = rounds },
            sDic: new Dictionary<string, string> { ["room"] = RoomName });

    /// <summary>
    /// Does what a player would on the screen once it has shown for <paramref name="think"/>
    /// seconds (the app's clock): answers, picks, goes on from the review and the end screens up to
    /// the results. Returns what it did ("" for nothing), e.g. "answer:text" or "pick:text".
    /// </summary>
    public string Act(double think, bool holdEnd)
    {
        var screen = Screen;
        var now = _host.Clock.Now;
        if (screen != _lastScreen)
        {
            _lastScreen = screen;
            _screenSince = now;
        }
        if (now - _screenSince < think) return "";
        var q = R.Question;
        switch (screen)
        {
            case "answer" when q.View.AnswerInput is { IsShown: true, Interactable: true } && !q.Round.AnswerSubmitted && q.View.SubmitBtn is { IsShown: true }:
            {
                DismissPanel();
                _answers++;
                var text = $"{Name} says {_answers}";
                q.View.AnswerInput.Text = "";
                _host.Tap(q.View.AnswerInput);
                _host.TypeText(text);
                _host.Step(0);
                if (!TapIfShown(q.View.SubmitBtn)) return "";
                _screenSince = now;
                return "answer:" + text;
            }
            case "vote" when !q.Round.AnswerSelected && q.View.SubmitBtn is { IsShown: true }:
            {
                DismissPanel();
                var row = q.Vote.Rows.FirstOrDefault(r => r is Button { IsEnabled: true } && r.GetComponent<OptionRow>()?.Option.IsMe != true);
                if (row == null) return "";
                if (q.Vote.MarkedRow?.Node != row) _host.Tap(row);
                _host.Step(0);
                if (!TapIfShown(q.View.SubmitBtn)) return "";
                _screenSince = now;
                return "pick:" + row.GetComponent<OptionRow>()!.Option.Answer;
            }
            case "review" when R.Review.SubmitBtn is { IsShown: true, IsEnabled: true }:
                DismissPanel();
                TapIfShown(R.Review.SubmitBtn);
                _screenSince = now;
                return "next";
            case "winner" when !holdEnd:
                _host.Tap(_parts.End.Winner.ConfettiContainer!);
                _host.Step(0);
                _screenSince = now;
                return "winner";
            case "highlights" when !holdEnd && _parts.End.Highlights.Node.Find<Button>("scores_btn") is { IsShown: true, IsEnabled: true } b:
                TapIfShown(b);
                _screenSince = now;
                return "scores";
        }
        return "";
    }

    private bool TapIfShown(Node? node)
    {
        if (node is not { IsShown: true }) return false;
        _host.Tap(node);
        _host.Step(0);
        return true;
    }

    /// <summary>The emoji tutorial may open on the first question; a tap beside it closes it.</summary>
    private void DismissPanel()
    {
        if (_parts.Root.Descendants(includeInactive: false).Any(n => n.Name == "emoji_container" && n.IsShown))
        {
            _host.Tap(new System.Numerics.Vector2(0, -600));
            _host.Step(0);
        }
    }

    public void Dispose()
    {
        _parts.Connector.Disconnect();
        _host.Dispose();
    }
}
