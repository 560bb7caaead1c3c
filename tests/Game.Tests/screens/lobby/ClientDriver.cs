using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Screens.Join;
using FabloRix.Screens.Lobby;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Lobby;

/// <summary>
/// One player's whole app, headless: the product scene as the app builds it, its own folders and
/// store, pointed at a loopback server. It runs inside its own assembly load context (see
/// <see cref="Player"/>), so its managers' singletons are its own; its members take and give only
/// plain types, which cross that boundary.
/// </summary>
public sealed class ClientDriver : IDisposable
{
    private readonly TempPlatform _platform;
    private readonly HeadlessHost _host;
    private readonly ProductScene.Parts _parts;

    private ClientContext Ctx => _parts.Context;

    public ClientDriver(int port, bool funniest, string? dataFolder, string? launchLink)
    {
        _platform = new TempPlatform();
        if (dataFolder != null)
        {
            // A relaunch: the same player's folder from an earlier run.
            // The stores live in the cache folder, the token's key in the data folder: both survive.
            Directory.CreateDirectory(Path.Combine(dataFolder, "cache"));
            Platform.PersistentDataPath = dataFolder;
            Platform.TemporaryCachePath = Path.Combine(dataFolder, "cache");
            FabloRix.Framework.Storage.LocalStorage.ResetStores();
        }
        DataFolder = Platform.PersistentDataPath ?? "";
        // The link the app was opened with, as the desktop hands it over.
        Platform.LaunchData = launchLink;
        _host = new HeadlessHost();
        _parts = ProductScene.BuildParts(_host, new ClientSetup { Funniest = funniest, ServerPort = port });
        _host.Root.Add(_parts.Root);
        _host.Step();
    }

    public string DataFolder { get; }

    /// <summary>The name of the input that holds the keyboard focus, or "".</summary>
    public string Focused => _host.Input.Focused?.Name ?? "";

    public void Step(float seconds) => _host.Step(seconds);

    /// <summary>Events the session holds for the next frame.</summary>
    public int PendingEvents => _parts.Connector.Sfs?.PendingEvents ?? 0;

    /// <summary>The open connection's local port, frames sent and frames received; empty when not connected.</summary>
    public long[] WireCounts => _parts.Connector.Sfs?.Counts is { } c
        ? new[] { c.LocalPort, Interlocked.Read(ref c.Sent), Interlocked.Read(ref c.Received) }
        : Array.Empty<long>();

    /// <summary>Calls <paramref name="wake"/> too, from the network side, whenever the session queues events.</summary>
    public void WakeWith(Action wake) => TableWait.ChainWakeUp(_parts.Connector, wake);

    /// <summary>The loading road ended on the home screen or the onboarding.</summary>
    public bool Arrived => _parts.Home.Panel.IsShown && !_parts.Loading.IsShown;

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
            if (_parts.Filler.IsShown) return "started";
            if (Ctx.GameController?.ToQuestion?.IsShown ?? false) return "question";
            if (_parts.CreateGame.IsShown) return "create";
            if (_parts.JoinGame.IsShown) return "join";
            if (_parts.Loading.IsShown) return "loading";
            if (_parts.Home.Panel.IsShown) return "home";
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
            ? _parts.Root.Descendants(includeInactive: true).FirstOrDefault(n => n.Name == parts[0]) ?? _parts.Root
            : _parts.Root;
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
        var hit = _host.Input.HitTest(node.WorldPosition);
        if (hit != null && hit != node && !node.IsAncestorOf(hit) && !hit.IsAncestorOf(node))
            throw new InvalidOperationException($"a tap on {name} lands on {hit.Parent?.Name}/{hit.Name}, which lies over it");
        _host.Tap(node);
        _host.Step(0);
        return true;
    }

    /// <summary>Types into the focused input as the keyboard would.</summary>
    public void Type(string text)
    {
        _host.TypeText(text);
        _host.Step(0);
    }

    /// <summary>Presses and releases one key, named as in <see cref="Key"/> (names cross the player's load context).</summary>
    public void Press(string key)
    {
        _host.PressKey(Enum.Parse<Key>(key));
        _host.Step(0);
    }

    /// <summary>Pastes into the focused input with Ctrl+V.</summary>
    public void Paste(string text)
    {
        _host.Clipboard = text;
        _host.PressKey(Key.V, ctrl: true);
        _host.Step(0);
    }

    /// <summary>The code inputs' texts, joined with "|".</summary>
    public string CodeBoxes => string.Join("|", JoinScreen.SecretInputs.Select(i => i.Text));

    /// <summary>The names on the player tiles of the shown waiting room or join screen, in order.</summary>
    public string[] PlayerNames
    {
        get
        {
            Node? grid = _parts.CreateGame.IsShown ? Ctx.CreateGame?.PlayerGrid : _parts.JoinGame.IsShown ? JoinScreen.ProfileContainer : null;
            if (grid == null) return Array.Empty<string>();
            return grid.Children.Select(c => c.GetComponent<FabloRix.Profile.Profile>()).Where(p => p != null).Select(p => p!.ProfileInfo.Username).ToArray();
        }
    }

    private JoinGame JoinScreen => _parts.JoinGame.GetComponent<JoinGame>()!;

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
            if (!Ctx.Product.DecksAsOpeningCards) Ctx.DeckManager.SendNewGameData(null);
            else Ctx.DeckFetcher?.SendNewGameData();
        }
        _host.Step(0);
        return true;
    }

    /// <summary>The first run's onboarding: next, a name in the editor, save.</summary>
    public void Onboard(string name)
    {
        _parts.Onboarding.Find<Button>("next_btn")?.Click();
        _parts.EditProfile.Find<TextInput>("name_input")!.Text = name;
        _parts.EditProfile.Find<Button>("save_btn")!.Click();
        _host.Step(0);
        // The editor slides away over home; until it is gone it takes the taps on home.
        for (var i = 0; i < 100 && _parts.EditProfile.ActiveSelf; i++) _host.Step(0.05f);
    }

    /// <summary>A game command about this client's game room, with one text key.</summary>
    public void Send(int cmd, string key, string value) =>
        Ctx.Connector?.SendCommand(cmd, sDic: new Dictionary<string, string> { ["room"] = RoomName, [key] = value });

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

    /// <summary>The last toast's text.</summary>
    public string ToastText => Ctx.Toast?.LastMessage ?? "";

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
    public string[] Rooms => _parts.Connector.Sfs?.JoinedRooms.Select(r => r.Name).ToArray() ?? Array.Empty<string>();

    /// <summary>Drops the connection as a crash would: no leave, no logout.</summary>
    public void Crash() => _parts.Connector.Sfs?.Disconnect();

    public void Dispose()
    {
        _parts.Connector.Disconnect();
        _host.Dispose();
        _platform.Dispose();
    }
}
