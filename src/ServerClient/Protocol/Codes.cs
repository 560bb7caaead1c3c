namespace ServerClient.Protocol;

// The game's vocabulary on the wire, for the client and both servers alike (docs/protocol.md, "Game
// commands" and "Game actions"). Lobby and game messages share numbers and are told apart by the room.

/// <summary>The "cmd" of a "client_cmd" extension request.</summary>
public static class Commands
{
    public const int Ready = 600;
    public const int CreateNewGame = 601;
    public const int StartGame = 601;
    public const int JoinGame = 602;
    public const int SubmitAnswer = 602;
    public const int LeaveGame = 603;
    public const int SelectAnswer = 603;
    public const int ListAvailableDecks = 604;
    public const int ReadyForNextQuestion = 604;
    public const int RestartGame = 605;
    public const int ChangeDeck = 606;
    public const int ContinueGame = 607;
    public const int EndGame = 608;
    public const int RemovePlayer = 609;
    public const int SendMessage = 610;
    public const int UsePowerUp = 611;
    public const int UpdateProfile = 1600;
}

/// <summary>The "cmd" of an extension response (op 112), sent as decimal text.</summary>
public static class Responses
{
    public const int ReadyAck = 700;
    /// <summary>Every game message: its "action" says which.</summary>
    public const int GameMessage = 701;
}

/// <summary>The "action" of a game message.</summary>
public static class Actions
{
    public const int GameEnded = 501;

    // In the lobby.
    public const int ReadyAck = 700;
    public const int CreatedGame = 701;
    public const int JoinedGame = 702;
    public const int DecksList = 704;
    public const int JoinFailed = 705;

    // In a game room.
    public const int PlayerJoined = 701;
    public const int GameStarting = 702;
    public const int Question = 703;
    public const int QuestionAnswered = 704;
    public const int AnswersAvailable = 705;
    public const int AnswerSelected = 706;
    public const int RoundResults = 707;
    public const int DeckChanged = 708;
    public const int GameContinue = 711;
    public const int PlayerReady = 712;
    public const int AnswerAlreadyTaken = 713;
    public const int GameNotification = 714;
    public const int PlayerDropped = 715;
    public const int UpgradeToHost = 797;
    public const int PlayerLeft = 798;
    public const int ForceRoomDisconnection = 799;

    // Sign-in and profile, outside any room.
    public const int SignInProgress = 1800;
    public const int SignInSuccess = 1801;
    public const int SignInFailed = 1802;
    public const int ProfileUpdate = 1803;
}

/// <summary>The "reason" of 501 and 799.</summary>
public static class Reasons
{
    public const int ProfileNotReady = 500;
    public const int GameEnded = 501;
    public const int PlayerRemoved = 502;
    public const int GameAlreadyStarted = 503;
    public const int HostLeft = 504;
}

/// <summary>The "reason" of a refused join (705 in the lobby); a started game is <see cref="Reasons.GameAlreadyStarted"/>.</summary>
public static class JoinReasons
{
    public const int WrongCode = 505;
    public const int GameFull = 506;
    public const int HeldBack = 507;
}

/// <summary>The "code" of a 714: what kind of refusal it is, beside its readable "message".</summary>
public static class Refusals
{
    /// <summary>A key is missing, of the wrong type, or out of its range.</summary>
    public const int BadKey = 1;
    public const int NotHost = 2;
    /// <summary>Not at this point of the game (started, not started, already answered, closed …).</summary>
    public const int WrongPhase = 3;
    /// <summary>The sender holds no seat in the game the command names.</summary>
    public const int NotInGame = 4;
    /// <summary>No such deck, answer option or player.</summary>
    public const int NotFound = 5;
    /// <summary>A text (name, answer) is blank or over its bounds.</summary>
    public const int BadText = 6;
    /// <summary>A command this room does not serve.</summary>
    public const int NotServed = 7;
    /// <summary>The rules forbid it (own answer, removing oneself, a deck for another player count …).</summary>
    public const int NotAllowed = 8;
    /// <summary>The server cannot do it right now; trying again later may work.</summary>
    public const int Busy = 9;
}

/// <summary>Room names the game gives meaning to.</summary>
public static class Rooms
{
    /// <summary>The lobby every client joins after login, and that lobby commands name in "room".</summary>
    public const string Lobby = "Lobby";
}

/// <summary>Keys of a command's "data".</summary>
public static class Keys
{
    public const string Room = "room";
    public const string DeckIdLobby = "deckId";
    public const string GameSecret = "game_secret";
    public const string AdultMode = "adult_mode";
    public const string MatchLength = "match_length";
    public const string QuestionAnswer = "question_answer";
    public const string SelectedAnswer = "selected_answer";
    public const string DeckIdGame = "deck_id";
    public const string PlayerId = "player_id";
    public const string Username = "username";
    public const string Avatar = "avatar";
}
