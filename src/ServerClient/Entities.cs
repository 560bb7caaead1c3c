using System.Text;

namespace ServerClient;

/// <summary>Where and how a session connects.</summary>
public sealed class ConfigData
{
    /// <summary>The client side's one definition of the standard ports.</summary>
    public const int DefaultPort = 9933, DefaultHttpPort = 8443;

    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = DefaultPort;
    public int HttpPort { get; set; } = DefaultHttpPort;
    public int HttpsPort { get; set; } = DefaultPort;
    public string Zone { get; set; } = "";

    /// <summary>Writes the session's own debug lines to <see cref="ServerSession.Logger"/>.</summary>
    public bool Debug { get; set; }

    /// <summary>Kept for callers that set it; this library speaks only over the socket.</summary>
    public bool UseHttpTunnel { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often an open session sends a keep-alive (the server closes connections silent for 90 s).</summary>
    public TimeSpan KeepAliveInterval { get; set; } = KeepAlive.DefaultInterval;

    /// <summary>Further servers of the same service (front nodes of a cluster): the TCP transport tries them in
    /// turn when <see cref="Host"/> does not answer, and starts with the last one that did.</summary>
    public IReadOnlyList<(string Host, int Port)> Alternates { get; set; } = [];
}

/// <summary>A user as this client knows it.</summary>
public sealed class User
{
    public User(int id, string name, int playerId, bool isItMe)
    {
        Id = id;
        Name = name;
        PlayerId = playerId;
        IsItMe = isItMe;
    }

    /// <summary>The session id the server gave this user's connection.</summary>
    public int Id { get; }
    public string Name { get; }

    /// <summary>The persistent player id behind the session.</summary>
    public int PlayerId { get; }
    public bool IsItMe { get; }

    internal static User FromWire(Payload p, int myId) =>
        new(p.GetInt("id"), p.GetString("name") ?? "", p.GetInt("pid"), p.GetInt("id") == myId);

    public override string ToString() => $"User({Id}, {Name})";
}

/// <summary>A room as this client knows it; the user list is filled only while joined.</summary>
public sealed class Room
{
    private readonly List<User> _users = new();

    public Room(int id, string name, string groupId, int maxUsers)
    {
        Id = id;
        Name = name;
        GroupId = groupId;
        MaxUsers = maxUsers;
    }

    public int Id { get; }
    public string Name { get; }
    public string GroupId { get; }
    public int MaxUsers { get; }
    public bool IsJoined { get; internal set; }
    public IReadOnlyList<User> UserList => _users;
    public int UserCount => _users.Count;

    public User? GetUserById(int id) => _users.Find(u => u.Id == id);

    internal void SetUsers(IEnumerable<User> users)
    {
        _users.Clear();
        _users.AddRange(users);
    }

    internal void AddUser(User user)
    {
        _users.RemoveAll(u => u.Id == user.Id);
        _users.Add(user);
    }

    internal User? RemoveUser(int id)
    {
        var user = GetUserById(id);
        if (user != null) _users.Remove(user);
        return user;
    }

    internal static Room FromWire(Payload p) =>
        new(p.GetInt("id"), p.GetString("name") ?? "", p.GetString("group") ?? "", p.GetInt("max"));

    public override string ToString() => $"Room({Id}, {Name})";
}

/// <summary>The names of the events a session raises.</summary>
public static class SessionEventType
{
    public const string Connection = "connection";
    public const string ConnectionLost = "connectionLost";
    public const string Login = "login";
    public const string LoginError = "loginError";
    public const string Logout = "logout";
    public const string RoomGroupSubscribe = "roomGroupSubscribe";
    public const string RoomAdd = "roomAdd";
    public const string RoomRemove = "roomRemove";
    public const string RoomJoin = "roomJoin";
    public const string RoomJoinError = "roomJoinError";
    public const string UserEnterRoom = "userEnterRoom";
    public const string UserExitRoom = "userExitRoom";
    public const string ExtensionResponse = "extensionResponse";
    public const string PublicMessage = "publicMessage";
    public const string PrivateMessage = "privateMessage";
    public const string ServerError = "serverError";

    /// <summary>Raised only when a caller starts encryption set-up, which this library does not offer.</summary>
    public const string CryptoInit = "cryptoInit";
}

/// <summary>One session event: its type and a string-keyed map of parameters
/// ("success", "room", "user", "cmd", "params", "message", "sender", "data", "errorMessage", ...).</summary>
public sealed class SessionEvent
{
    public SessionEvent(string type, IReadOnlyDictionary<string, object?> parameters)
    {
        Type = type;
        Params = parameters;
    }

    public string Type { get; }
    public IReadOnlyDictionary<string, object?> Params { get; }

    public object? this[string key] => Params.TryGetValue(key, out var v) ? v : null;

    /// <summary>A log-safe form: payload contents are never shown, only their size.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(Type).Append(" {");
        var first = true;
        foreach (var (key, value) in Params)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(key).Append(": ");
            sb.Append(value switch
            {
                null => "null",
                string s => "\"" + (s.Length > 80 ? s[..80] + "…" : s) + "\"",
                Payload p => $"{{{p.Count} keys}}",
                _ => value.ToString(),
            });
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>A request made while the session cannot send it (not connected yet, or no longer).</summary>
public sealed class SessionNotReadyException : InvalidOperationException
{
    public SessionNotReadyException(string message) : base(message) { }
}
