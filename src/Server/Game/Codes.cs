/*
 * Constant aliases that the server's rules use to read requests and build answers. A client's
 * command number is compared with Cmd in CommandRouting.Route and, for the lobby, in
 * GameExtension's switch, while Key picks the values out of the request's Payload. Answers start
 * from GameExtension.Msg, which puts an Act number under "action", and a refused command gets a
 * GameNotification with a Refusal number under "code". The aliases have to stay const because
 * switch case labels accept only constants. The compiler copies constants into the code that uses
 * them, so assemblies built on these need rebuilding when a protocol number changes.
 */
using ServerClient.Protocol;

namespace Server.Game;

// The server's short names for the protocol's codes; the numbers and keys are defined once, in ServerClient.Protocol.

/// <summary>Command codes the clients send.</summary>
public static class Cmd
{
    /// <summary>
    /// Reaches the same lobby handler two ways: with no keys at all, or with the lobby named as the
    /// room. Any other request without a room key, except UpdateProfile, is refused.
    /// </summary>
    public const int Ready = Commands.Ready;
    public const int CreateNewGame = Commands.CreateNewGame;
    public const int StartGame = Commands.StartGame;
    public const int JoinGame = Commands.JoinGame;
    public const int SubmitAnswer = Commands.SubmitAnswer;
    public const int LeaveGame = Commands.LeaveGame;
    public const int SelectAnswer = Commands.SelectAnswer;
    public const int ListAvailableDecks = Commands.ListAvailableDecks;
    public const int ReadyForNextQuestion = Commands.ReadyForNextQuestion;
    public const int RestartGame = Commands.RestartGame;
    public const int ChangeDeck = Commands.ChangeDeck;
    public const int ContinueGame = Commands.ContinueGame;
    public const int EndGame = Commands.EndGame;
    public const int RemovePlayer = Commands.RemovePlayer;
    public const int SendMessage = Commands.SendMessage;
    public const int UsePowerUp = Commands.UsePowerUp;
    /// <summary>
    /// Routed before the room key is looked at, so a profile update works from the lobby or in a
    /// game and needs no room.
    /// </summary>
    public const int UpdateProfile = Commands.UpdateProfile;
}

/// <summary>Action codes the server pushes inside a "701" response's "action".</summary>
public static class Act
{
    public const int GameEnded = Actions.GameEnded;
    public const int ReadyAck = Actions.ReadyAck;
    public const int CreatedGame = Actions.CreatedGame;
    /// <summary>
    /// Also sent to a player who already holds a seat and joins again with the code, so it does not
    /// prove that a new seat was taken.
    /// </summary>
    public const int JoinedGame = Actions.JoinedGame;
    public const int DecksList = Actions.DecksList;
    public const int JoinFailed = Actions.JoinFailed;
    public const int PlayerJoined = Actions.PlayerJoined;
    public const int GameStarting = Actions.GameStarting;
    public const int Question = Actions.Question;
    public const int QuestionAnswered = Actions.QuestionAnswered;
    public const int AnswersAvailable = Actions.AnswersAvailable;
    public const int AnswerSelected = Actions.AnswerSelected;
    public const int RoundResults = Actions.RoundResults;
    public const int DeckChanged = Actions.DeckChanged;
    public const int GameContinue = Actions.GameContinue;
    public const int PlayerReady = Actions.PlayerReady;
    public const int AnswerAlreadyTaken = Actions.AnswerAlreadyTaken;
    public const int GameNotification = Actions.GameNotification;
    public const int PlayerDropped = Actions.PlayerDropped;
    public const int UpgradeToHost = Actions.UpgradeToHost;
    public const int PlayerLeft = Actions.PlayerLeft;
    public const int ForceRoomDisconnection = Actions.ForceRoomDisconnection;
    /// <summary>
    /// Pushed at login immediately before SignInSuccess, which carries the profile.
    /// </summary>
    public const int SignInProgress = Actions.SignInProgress;
    public const int SignInSuccess = Actions.SignInSuccess;
    public const int SignInFailed = Actions.SignInFailed;
    public const int ProfileUpdate = Actions.ProfileUpdate;
}

/// <summary>The "reason" of 501 and 799.</summary>
public static class Reason
{
    public const int ProfileNotReady = Reasons.ProfileNotReady;
    public const int GameEnded = Reasons.GameEnded;
    public const int PlayerRemoved = Reasons.PlayerRemoved;
    public const int GameAlreadyStarted = Reasons.GameAlreadyStarted;
    public const int HostLeft = Reasons.HostLeft;
}

/// <summary>The "reason" of a refused join (705).</summary>
public static class JoinReason
{
    public const int WrongCode = JoinReasons.WrongCode;
    public const int GameFull = JoinReasons.GameFull;
    public const int HeldBack = JoinReasons.HeldBack;
}

/// <summary>The "code" of a 714.</summary>
public static class Refusal
{
    public const int BadKey = Refusals.BadKey;
    public const int NotHost = Refusals.NotHost;
    public const int WrongPhase = Refusals.WrongPhase;
    /// <summary>
    /// Answers both an unknown room and a room where the sender has no seat. The seat is checked
    /// again on the game's loop, since it can be lost while the command waits.
    /// </summary>
    public const int NotInGame = Refusals.NotInGame;
    public const int NotFound = Refusals.NotFound;
    public const int BadText = Refusals.BadText;
    public const int NotServed = Refusals.NotServed;
    public const int NotAllowed = Refusals.NotAllowed;
    /// <summary>
    /// Sent when no free game code could be drawn. That happens before the sender's current seat is
    /// given up, so a failed create costs nothing.
    /// </summary>
    public const int Busy = Refusals.Busy;
}

/// <summary>Request keys.</summary>
public static class Key
{
    public const string Room = Keys.Room;
    public const string DeckIdLobby = Keys.DeckIdLobby;
    public const string GameSecret = Keys.GameSecret;
    public const string AdultMode = Keys.AdultMode;
    public const string MatchLength = Keys.MatchLength;
    public const string QuestionAnswer = Keys.QuestionAnswer;
    public const string SelectedAnswer = Keys.SelectedAnswer;
    public const string DeckIdGame = Keys.DeckIdGame;
    public const string PlayerId = Keys.PlayerId;
    public const string Username = Keys.Username;
    /// <summary>
    /// Must be an integer from 0 to 99 in a request, although the profile sent back carries it as
    /// text.
    /// </summary>
    public const string Avatar = Keys.Avatar;
}
