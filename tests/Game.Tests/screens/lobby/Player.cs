using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Screens.Join;
using FabloRix.Screens.Lobby;
using Server.Core;
using ServerClient;

namespace Game.Tests.Screens.Lobby;

/// <summary>One player's app for multi-player scenes, with typed reads of what it shows and the player's moves.</summary>
public sealed class Player : TableClient
{
    public Player(string name, int port, bool funniest, string? dataFolder = null, string? launchLink = null)
        : base(name, port, funniest, dataFolder, launchLink)
    {
    }

    /// <summary>The name of the input that holds the keyboard focus, or "".</summary>
    public string Focused => Host.Input.Focused?.Name ?? "";

    /// <summary>The loading road ended on the home screen or the onboarding.</summary>
    public bool Arrived => Parts.Home.Panel.IsShown && !Parts.Loading.IsShown;

    public string PlayerId => Ctx.ProfileManager?.Id ?? "";

    public string Secret => Ctx.GameManager?.CurrentGame.Secret ?? "";

    public string RoomName => Ctx.GameManager?.CurrentGame.RoomName ?? "";

    public bool IsHost => Ctx.GameManager?.RunningGame.IsHost ?? false;

    public bool DecksLoaded => (Ctx.DeckManager?.CurrentDecksInfo.Count ?? 0) > 0;

    public string EndedMessage => Ctx.GameManager?.EndedMsg ?? "";

    /// <summary>Which screen shows: "started" (the start countdown), "question", "create", "join", "loading", "home" or "".</summary>
    public string Screen
    {
        get
        {
            if (Parts.Filler.IsShown) return "started";
            if (Ctx.GameController?.ToQuestion?.IsShown ?? false) return "question";
            if (Parts.CreateGame.IsShown) return "create";
            if (Parts.JoinGame.IsShown) return "join";
            if (Parts.Loading.IsShown) return "loading";
            if (Parts.Home.Panel.IsShown) return "home";
            return "";
        }
    }

    /// <summary>The text of the first label with this name anywhere in the scene, shown or not.</summary>
    public string Text(string name) => (Named(name, includeInactive: true).OfType<Label>().FirstOrDefault())?.Text ?? "";

    /// <summary>Nodes called by the last part of <paramref name="path"/> ("panel/name": inside the node called "panel").</summary>
    private IEnumerable<Node> Named(string path, bool includeInactive)
    {
        var parts = path.Split('/');
        var scope = parts.Length > 1
            ? Parts.Root.Descendants(includeInactive: true).FirstOrDefault(n => n.Name == parts[0]) ?? Parts.Root
            : Parts.Root;
        return scope.Descendants(includeInactive).Where(n => n.Name == parts[^1]);
    }

    /// <summary>Whether the node with this name (the first found) is shown.</summary>
    public bool Shown(string name) => Named(name, includeInactive: true).FirstOrDefault()?.IsShown ?? false;

    /// <summary>Whether the first button with this name is shown and takes taps.</summary>
    public bool Enabled(string name) =>
        Named(name, includeInactive: true).OfType<Button>().FirstOrDefault() is { } b && b.IsShown && b.IsEnabled;

    /// <summary>Taps the shown node with this name where the player would; false when none shows.</summary>
    public bool Tap(string name)
    {
        var node = Named(name, includeInactive: false).FirstOrDefault(n => n.IsShown);
        if (node == null) return false;
        // A tap lands where a player's would: say so when something else lies over the node (the
        // button around a label, or a part of the node, is the node's own).
        var hit = Host.Input.HitTest(node.WorldPosition);
        if (hit != null && hit != node && !node.IsAncestorOf(hit) && !hit.IsAncestorOf(node))
            throw new InvalidOperationException($"a tap on {name} lands on {hit.Parent?.Name}/{hit.Name}, which lies over it");
        Host.Tap(node);
        Host.Step(0);
        return true;
    }

    /// <summary>Types into the focused input as the keyboard would.</summary>
    public void Type(string text)
    {
        Host.TypeText(text);
        Host.Step(0);
    }

    /// <summary>Presses and releases one key.</summary>
    public void Press(Key key)
    {
        Host.PressKey(key);
        Host.Step(0);
    }

    /// <summary>Pastes into the focused input with Ctrl+V.</summary>
    public void Paste(string text)
    {
        Host.Clipboard = text;
        Host.PressKey(Key.V, ctrl: true);
        Host.Step(0);
    }

    /// <summary>The code inputs' texts, joined with "|".</summary>
    public string CodeBoxes => string.Join("|", JoinScreen.SecretInputs.Select(i => i.Text));

    /// <summary>The names on the player tiles of the shown waiting room or join screen, in order.</summary>
    public string[] PlayerNames
    {
        get
        {
            Node? grid = Parts.CreateGame.IsShown ? Ctx.CreateGame?.PlayerGrid : Parts.JoinGame.IsShown ? JoinScreen.ProfileContainer : null;
            if (grid == null) return Array.Empty<string>();
            return grid.Children.Select(c => c.GetComponent<FabloRix.Profile.Profile>()).Where(p => p != null).Select(p => p!.ProfileInfo.Username).ToArray();
        }
    }

    private JoinGame JoinScreen => Parts.JoinGame.GetComponent<JoinGame>()!;

    /// <summary>Names the player in the profile editor and saves, as the onboarding asks on the first run.</summary>
    public void SaveName(string name) => Ctx.ProfileManager?.UpdateName(name);

    /// <summary>Opens the first deck's play control on the home screen and presses it.</summary>
    public bool PlayFirstDeck(int times = 1)
    {
        var deck = Ctx.DeckManager?.CurrentDecksInfo.FirstOrDefault();
        if (deck == null) return false;
        Ctx.DeckManager!.SetCurrentDeck(deck);
        for (var i = 0; i < times; i++)
        {
            if (!Ctx.Product.Funniest) Ctx.DeckManager.SendNewGameData(null);
            else Ctx.DeckFetcher?.SendNewGameData();
        }
        Host.Step(0);
        return true;
    }

    /// <summary>The first run's onboarding: next, a name in the editor, save.</summary>
    public void Onboard(string name)
    {
        Parts.Onboarding.Find<Button>("next_btn")?.Click();
        Parts.EditProfile.Find<TextInput>("name_input")!.Text = name;
        Parts.EditProfile.Find<Button>("save_btn")!.Click();
        Host.Step(0);
        // The editor slides away over home; until it is gone it takes the taps on home.
        for (var i = 0; i < 100 && Parts.EditProfile.ActiveSelf; i++) Host.Step(0.05f);
    }

    /// <summary>The host changes the deck to the product's other deck, as the deck browser would.</summary>
    public bool ChangeToOtherDeck()
    {
        var decks = Ctx.DeckManager?.CurrentDecksInfo;
        var other = decks?.FirstOrDefault(d => d != Ctx.GameManager?.CurrentDeck);
        if (other == null) return false;
        Ctx.GameManager!.ChangeDeck(other);
        return true;
    }

    public int MinPlayers => Ctx.GameManager?.CurrentGame.MinPlayers ?? 0;

    /// <summary>The id of the deck the app takes as the game's (its picture shows in the waiting room); -1 for none.</summary>
    public int CurrentDeckId => Ctx.GameManager?.CurrentDeck?.Id ?? -1;

    /// <summary>Opens the catalogue's last deck on the home screen without playing it.</summary>
    public bool ChooseLastDeck()
    {
        var decks = Ctx.DeckManager?.CurrentDecksInfo;
        if (decks == null || decks.Count < 2) return false;
        Ctx.DeckManager!.SetCurrentDeck(decks[^1]);
        return true;
    }

    public string StartTitle => Ctx.GameManager?.RunningGame.StartTitle ?? "";

    /// <summary>Asks to join a room by name, as a stale or mistyped room would be asked for.</summary>
    public void JoinRoom(string name) => Ctx.Connector?.JoinRoom(name);

    /// <summary>The names of the rooms the session is in.</summary>
    public string[] Rooms => Parts.Connector.Sfs?.JoinedRooms.Select(r => r.Name).ToArray() ?? Array.Empty<string>();

}

/// <summary>Several players' apps stepped in turn, against one loopback server.</summary>
public sealed class PlayerTable : IDisposable
{
    public PlayerTable(params Player[] players) => Players = players.ToList();

    public List<Player> Players { get; }

    /// <summary>The server the players talk to, looked up afresh each wait (it may be restarted); none: time moves after a short wait.</summary>
    public Func<GameServer?>? Server { get; init; }

    /// <summary>
    /// Steps every app a frame at a time until the condition holds, waiting on their sessions
    /// between frames; false after the real-time limit. Game time moves only while nothing is on its
    /// way between the apps and the server, so a reply's trip over loopback does not run the apps' clocks.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 20, float frameSeconds = 1f / 60f) =>
        TableWait.Until(Players, condition, realSeconds, frameSeconds, Server);

    /// <summary>Lets virtual time pass on every app.</summary>
    public void RunFor(double seconds, float frameSeconds = 1f / 60f)
    {
        for (var t = 0.0; t < seconds; t += frameSeconds)
            foreach (var p in Players) p.Step(frameSeconds);
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Dispose();
    }
}

/// <summary>Counts the game commands each player sends, as the server receives them.</summary>
public sealed class CommandCounter : IGameExtension
{
    private readonly IGameExtension _inner;
    private readonly Dictionary<(int Player, int Cmd), int> _counts = new();

    public CommandCounter(IGameExtension inner) => _inner = inner;

    /// <summary>How many times the player with this id sent the command (read on the server's logic thread).</summary>
    public int Count(string playerId, int cmd)
    {
        lock (_counts) return int.TryParse(playerId, out var id) ? _counts.GetValueOrDefault((id, cmd)) : 0;
    }

    public void Attach(IServerApi api) => _inner.Attach(api);
    public void OnUserLoggedIn(ServerUser user) => _inner.OnUserLoggedIn(user);
    public void OnUserDisconnected(ServerUser user) => _inner.OnUserDisconnected(user);
    public void OnUserJoinedRoom(ServerUser user, ServerRoom room) => _inner.OnUserJoinedRoom(user, room);
    public void OnUserLeftRoom(ServerUser user, ServerRoom room) => _inner.OnUserLeftRoom(user, room);

    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
    {
        lock (_counts) _counts[(user.Player.Id, cmd)] = _counts.GetValueOrDefault((user.Player.Id, cmd)) + 1;
        _inner.OnClientCommand(user, target, cmd, data);
    }

    public string? RefuseChatMessage(ServerUser user, ServerRoom? room, string message) => _inner.RefuseChatMessage(user, room, message);
}
