using System.Globalization;
using Engine;
using FabloRix.Screens.Lobby;
using ServerClient;

namespace FabloRix.Net;

using Platform = global::Engine.Platform;

/// <summary>
/// The one owner of the server session. Screens register callbacks here under their own
/// namespace and send commands through here; every session event becomes a named local event.
/// Call <see cref="Update"/> once per frame on the main thread: all callbacks run inside it.
/// </summary>
public class Connector
{
    public static class COMMANDS
    {
        public const string CommandsBase = "client_cmd";
        public const string CommandsExtractCmd = "cmd";
        public const string CommandsExtractData = "data";
    }

    /// <summary>Raised for envelope 700; no listener needs it, so it has no vocabulary entry.</summary>
    public const string OnPlayerReady = "onPlayerReady";

    public const string GameRoomsGroupName = "games";

    private const string ZoneKey = "zone";

    // Settings; the app may change them before the first connect.
    public bool UseEncryption;
    public string Host = "127.0.0.1";
    public int Port = ConfigData.DefaultPort;
    public int HttpPort = ConfigData.DefaultHttpPort;
    public int HttpsPort = ConfigData.DefaultPort;
    public bool BDebug = true;
    public string GameZoneName = DefaultZone;

    /// <summary>The zone the game is served in, as the server's default.</summary>
    public const string DefaultZone = "FabloRix";
    public string GameRoomName = Constant.Room;

    /// <summary>Other servers of the same service, tried in turn when <see cref="Host"/> does not answer.</summary>
    public IReadOnlyList<(string Host, int Port)> AlternateServers = [];

    /// <summary>Ends the host's idle wait when the session queues events (set by the game manager); called on the network side.</summary>
    public Action? WakeUp { get; set; }

    /// <summary>How sessions reach the server; null means TCP to <see cref="Host"/> and <see cref="Port"/>.</summary>
    public ITransport? Transport;

    /// <summary>How often the session sends a keep-alive that the server must answer.</summary>
    public TimeSpan KeepAliveInterval = KeepAlive.DefaultInterval;

    /// <summary>What a server may make the session do before it is dropped (the keep-alive's answer time among them).</summary>
    public ReceiveLimits Limits = ReceiveLimits.Default;

    public ServerSession? Sfs;
    public Room? CurrentRoom;
    public Action<Constant.ChatMessage>? OnMessage;

    // Namespace tables in slot order; a freed slot is reused by the next namespace added (latest freed first).
    private readonly List<Namespace?> _events = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    private readonly List<(string Type, Action<SessionEvent> Handler)> _handlers = new();

    /// <summary>The per-frame step: delivers the session's queued events on this thread.</summary>
    public void Update()
    {
        // A listener may drop the session (Reset, disconnect) before it fails; then there is nothing left to deliver.
        while (Sfs != null)
        {
            try
            {
                Sfs.ProcessEvents();
                return;
            }
            catch (Exception e)
            {
                // A failing listener ends its own dispatch only; the rest of the queue still runs.
                Log.Error($"server event handling failed: {e}");
            }
        }
    }

    /// <summary>The room argument is ignored.</summary>
    public void Connect(string? room = null)
    {
        if (Sfs != null && (Sfs.IsConnected || Sfs.IsConnecting)) return;
        AddEvents();
        var config = new ConfigData
        {
            Host = Host,
            Port = Port,
            HttpPort = HttpPort,
            HttpsPort = HttpsPort,
            Zone = GameZoneName,
            Debug = BDebug,
            UseHttpTunnel = false,
            Alternates = AlternateServers,
            KeepAliveInterval = KeepAliveInterval,
        };
        Sfs!.Connect(config);
    }

    public void AddEvents()
    {
        Sfs = new ServerSession(Transport) { Limits = Limits };
        // An idle window waits for input; a push from the server should not wait with it.
        Sfs.EventsQueued += () => WakeUp?.Invoke();
        Sfs.Logger += Log.Debug;
        _handlers.Clear();
        Subscribe(SessionEventType.Connection, OnConnection);
        Subscribe(SessionEventType.ConnectionLost, OnConnectionLost);
        Subscribe(SessionEventType.Login, OnLogin);
        Subscribe(SessionEventType.LoginError, OnLoginError);
        Subscribe(SessionEventType.Logout, OnLogout);
        Subscribe(SessionEventType.RoomJoin, OnRoomJoin);
        Subscribe(SessionEventType.RoomJoinError, OnRoomJoinError);
        Subscribe(SessionEventType.UserExitRoom, OnUserExitRoom);
        Subscribe(SessionEventType.ExtensionResponse, OnExtensionResponse);
        Subscribe(SessionEventType.PublicMessage, OnPublicMessage);
        Subscribe(SessionEventType.PrivateMessage, OnPrivateMessage);
        if (UseEncryption) Subscribe(SessionEventType.CryptoInit, OnCryptoInit);
    }

    /// <summary>Unsubscribes the handlers and forgets the session without disconnecting it.</summary>
    public void Reset()
    {
        if (Sfs == null) return;
        foreach (var (type, handler) in _handlers) Sfs.RemoveEventListener(type, handler);
        _handlers.Clear();
        Sfs.Logger -= Log.Debug;
        Sfs = null;
    }

    public void Disconnect()
    {
        if (Sfs == null || !Sfs.IsConnected) return;
        Sfs.Disconnect();
        Sfs = null;
    }

    /// <summary>Run when the app quits.</summary>
    public void OnApplicationQuit() => Disconnect();

    /// <summary>Logs in as a guest; the token, when given, names the returning player.</summary>
    public void Login(string? token, Dictionary<string, string?>? opts = null)
    {
        var parameters = new Payload();
        if (!string.IsNullOrEmpty(token)) parameters.PutString("utoken", token);
        if (opts != null)
            foreach (var (key, value) in opts)
                if (value != null) parameters.PutString(key, value);
        parameters.PutString("appVer", GameSplitter.IsTarvixPlatform() ? "10.0.0.0" : Platform.AppVersion);
        parameters.PutBool("isGuest", true);
        Guarded("login", s => s.Login("", "", "", parameters));
    }

    public void JoinRoom(string? room = null)
    {
        var name = room ?? GameRoomName;
        Guarded("joinRoom", s =>
        {
            s.SubscribeRoomGroup(GameRoomsGroupName);
            s.JoinRoom(name);
        });
    }

    /// <summary>Subscribes to the game rooms' group, so the client's room list holds its game room.</summary>
    public void SubscribeGames() => Guarded("SubscribeGames", s => s.SubscribeRoomGroup(GameRoomsGroupName));

    public void LeaveRoom(string? room = null)
    {
        var name = room ?? GameRoomName;
        try
        {
            var found = Sfs?.GetRoomByName(name);
            if (found != null) Sfs!.LeaveRoom(found);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void LeaveRoom(Room room) => Guarded("leaveRoom", s => s.LeaveRoom(room));

    /// <summary>Sends a command; the bool key "zone" (whatever its value) makes it zone-level instead of a data entry.</summary>
    public void SendCommand(int cmd, Dictionary<string, int>? iDic = null, Dictionary<string, string>? sDic = null, Dictionary<string, bool>? bDic = null)
    {
        var data = new Payload();
        if (iDic != null)
            foreach (var (key, value) in iDic) data.PutInt(key, value);
        if (sDic != null)
            foreach (var (key, value) in sDic) data.PutString(key, value);
        var zoneLevel = false;
        if (bDic != null)
        {
            foreach (var (key, value) in bDic)
            {
                Log.Debug("propName :" + key);
                if (key == ZoneKey) zoneLevel = true;
                else data.PutBool(key, value);
            }
        }
        Guarded("SendCommand", s =>
        {
            var target = zoneLevel ? null : CurrentRoom ?? s.LastJoinedRoom;
            s.SendExtensionRequest(COMMANDS.CommandsBase, Envelope(cmd, data), target);
        });
    }

    /// <summary>Sends a command with a ready "data" object to the last joined room.</summary>
    public void SendCommand(int cmd, Payload data) =>
        Guarded("SendCommand", s => s.SendExtensionRequest(COMMANDS.CommandsBase, Envelope(cmd, data ?? new Payload()), s.LastJoinedRoom));

    /// <summary>A private message to user <paramref name="to"/>, or a public one to the last joined room when it is 0.</summary>
    public void SendMessage(string message, int from, int to)
    {
        Guarded("sendMessage", s =>
        {
            if (to != 0) s.SendPrivateMessage(message, to, new Payload());
            else s.SendPublicMessage(message, s.LastJoinedRoom, new Payload());
        });
    }

    public void AddActionListener(string? @namespace, string evtName, Action<SessionEvent> cb)
    {
        if (string.IsNullOrEmpty(@namespace))
        {
            Log.Error("NEED TO SET NAMESPACE....");
            return;
        }
        if (!_slotOf.TryGetValue(@namespace, out var slot))
        {
            var table = new Namespace(@namespace);
            if (_freeSlots.Count > 0)
            {
                slot = _freeSlots.Pop();
                _events[slot] = table;
            }
            else
            {
                slot = _events.Count;
                _events.Add(table);
            }
            _slotOf[@namespace] = slot;
        }
        _events[slot]!.Callbacks[evtName] = cb;
    }

    public void RemoveAllEventListeners(string @namespace)
    {
        if (!_slotOf.Remove(@namespace, out var slot)) return;
        _events[slot] = null;
        _freeSlots.Push(slot);
    }

    /// <summary>Removes the whole namespace when it has a callback for <paramref name="evtName"/>.</summary>
    public void RemoveEventListener(string @namespace, string evtName)
    {
        if (_slotOf.TryGetValue(@namespace, out var slot) && _events[slot]!.Callbacks.ContainsKey(evtName))
            RemoveAllEventListeners(@namespace);
    }

    /// <summary>The registered namespaces in dispatch order.</summary>
    public IReadOnlyList<string> Namespaces => _events.Where(t => t != null).Select(t => t!.Name).ToList();

    public void DispatchEvent(string eventName, SessionEvent evt)
    {
        var snapshot = _events.Where(t => t != null).ToArray();
        foreach (var table in snapshot)
            if (table!.Callbacks.TryGetValue(eventName, out var cb))
                cb(evt);
    }

    public bool IsReleaseBuild(string releaselink) => Host.Contains(releaselink, StringComparison.Ordinal);

    private static Payload Envelope(int cmd, Payload data) =>
        new Payload().PutInt(COMMANDS.CommandsExtractCmd, cmd).PutObject(COMMANDS.CommandsExtractData, data);

    private void Guarded(string what, Action<ServerSession> send)
    {
        if (Sfs == null)
        {
            Log.Error($"{what}: no server session");
            return;
        }
        try
        {
            send(Sfs);
        }
        catch (Exception e) when (e is SessionNotReadyException or WireException)
        {
            Log.Error($"{what}: {e.Message}");
        }
    }

    private void Subscribe(string type, Action<SessionEvent> handler)
    {
        Sfs!.AddEventListener(type, handler);
        _handlers.Add((type, handler));
    }

    private void OnConnection(SessionEvent evt)
    {
        Log.Debug("OnConnection:");
        if (evt["success"] is true)
        {
            DispatchEvent(Constant.LOCAL_EVENTS.OnConnectionSuccess, evt);
        }
        else
        {
            DispatchEvent(Constant.LOCAL_EVENTS.OnConnectionFailed, evt);
            Log.Debug("OnConnection : faild " + evt);
        }
    }

    private void OnCryptoInit(SessionEvent evt)
    {
        if (evt["success"] is true) DispatchEvent(Constant.LOCAL_EVENTS.OnConnectionSuccess, evt);
        else Log.Error("Encryption initialization failed: " + evt["errorMessage"]);
    }

    private void OnConnectionLost(SessionEvent evt) => DispatchEvent(Constant.LOCAL_EVENTS.OnConnectionLost, evt);

    private void OnLogin(SessionEvent evt)
    {
        Log.Debug("OnLogin: " + evt["user"]);
        DispatchEvent(Constant.LOCAL_EVENTS.OnLoginSuccess, evt);
    }

    private void OnLoginError(SessionEvent evt)
    {
        Log.Error("OnLoginError: " + evt["errorMessage"]);
        DispatchEvent(Constant.LOCAL_EVENTS.OnLoginFailed, evt);
    }

    private void OnLogout(SessionEvent evt)
    {
        Log.Debug("OnLogout: ");
        DispatchEvent(Constant.LOCAL_EVENTS.OnLogout, evt);
    }

    private void OnRoomJoin(SessionEvent evt)
    {
        CurrentRoom = evt["room"] as Room;
        DispatchEvent(Constant.LOCAL_EVENTS.OnRoomJoin, evt);
    }

    private void OnRoomJoinError(SessionEvent evt) => DispatchEvent(Constant.LOCAL_EVENTS.OnRoomJoinError, evt);

    private void OnUserExitRoom(SessionEvent evt)
    {
        if (evt["user"] is User user && !user.IsItMe) return;
        CurrentRoom = Sfs?.GetRoomByName(Constant.Room);
        DispatchEvent(Constant.LOCAL_EVENTS.OnRoomLeft, evt);
    }

    private void OnExtensionResponse(SessionEvent evt)
    {
        if (!int.TryParse(evt["cmd"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var cmd)) return;
        if (cmd == Constant.SERVER_COMMAND.OnServerGameMessage) DispatchEvent(Constant.LOCAL_EVENTS.OnRoomExtensionResponse, evt);
        else if (cmd == Constant.SERVER_COMMAND.OnPlayerReadyAck) DispatchEvent(OnPlayerReady, evt);
    }

    private void OnPublicMessage(SessionEvent evt) => Chat(evt, isPrivate: false);

    private void OnPrivateMessage(SessionEvent evt) => Chat(evt, isPrivate: true);

    private void Chat(SessionEvent evt, bool isPrivate)
    {
        var chat = new Constant.ChatMessage(
            evt["message"] as string ?? "",
            isPrivate,
            evt["sender"] is User sender && sender.IsItMe,
            (evt["data"] as Payload)?.GetInt("uid") ?? 0);
        DispatchEvent(Constant.LOCAL_EVENTS.OnRoomMessage, evt);
        OnMessage?.Invoke(chat);
    }

    private sealed class Namespace
    {
        public Namespace(string name) => Name = name;

        public string Name { get; }
        public Dictionary<string, Action<SessionEvent>> Callbacks { get; } = new(StringComparer.Ordinal);
    }
}
