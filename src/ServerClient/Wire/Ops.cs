namespace ServerClient;

/// <summary>Message kinds: the integer under "op" in every frame's object.</summary>
public static class Ops
{
    // Client to server.
    public const int Hello = 1;
    public const int Login = 2;
    public const int Logout = 3;
    public const int SubscribeGroup = 4;
    public const int UnsubscribeGroup = 5;
    public const int JoinRoom = 6;
    public const int LeaveRoom = 7;
    public const int Extension = 8;
    public const int PublicMessage = 9;
    public const int PrivateMessage = 10;
    public const int KeepAlive = 11;

    // Server to client.
    public const int HelloOk = 101;
    public const int LoginOk = 102;
    public const int LoginError = 103;
    public const int LogoutOk = 104;
    public const int GroupRooms = 105;
    public const int RoomAdded = 106;
    public const int RoomRemoved = 107;
    public const int RoomJoined = 108;
    public const int JoinError = 109;
    public const int UserEnteredRoom = 110;
    public const int UserLeftRoom = 111;
    public const int ExtensionResponse = 112;
    public const int PublicMessageEvent = 113;
    public const int PrivateMessageEvent = 114;
    public const int Error = 115;
    public const int Closing = 116;
    public const int KeepAliveOk = 117;

    /// <summary>Protocol version sent in the hello exchange.</summary>
    public const int Version = 1;

    /// <summary>Room id meaning "no room" (a zone-level extension request or response).</summary>
    public const int NoRoom = -1;
}

/// <summary>Error codes carried under "code" by error, login-error and join-error messages.</summary>
public static class ErrorCodes
{
    public const int MalformedFrame = 1;
    public const int FrameTooLarge = 2;
    public const int UnknownOp = 3;
    public const int HelloRequired = 4;
    public const int NotLoggedIn = 5;
    public const int AlreadyLoggedIn = 6;
    public const int UnknownZone = 7;
    public const int RoomNotFound = 8;
    public const int NotInRoom = 9;
    public const int RoomFull = 10;
    public const int AlreadyInRoom = 11;
    public const int JoinNotAllowed = 12;
    public const int UnknownUser = 13;
    public const int BadRequest = 14;
    public const int UnknownExtension = 15;
    public const int TextTooLong = 16;
    public const int SlowConsumer = 17;
    public const int TakenOver = 18;
    public const int ServerStopping = 19;
    public const int UnsupportedVersion = 20;
    public const int TooManyConnections = 21;
    public const int TimedOut = 22;
    public const int PayloadTooLarge = 23;

    /// <summary>The player records could not be reached (a cluster's store); the client may try again.</summary>
    public const int Unavailable = 24;

    /// <summary>Login error: the sender's network (IPv4 /24, IPv6 /64) made as many new players as it may for now;
    /// a login with a known token still works.</summary>
    public const int TooManyNewPlayers = 25;
}
