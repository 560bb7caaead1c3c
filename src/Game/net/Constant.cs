/*
 * Gives the client compile-time names for the numbers and strings it exchanges with the server,
 * and for events passed around inside the client. The integer constants are aliases of
 * ServerClient.Protocol values, grouped by phase (login, lobby, game) and then by direction: SEND
 * holds command codes going out, HANDLE holds action codes coming in. EventHandler shows the path:
 * it registers listeners under LOCAL_EVENTS names, reads the integer "action" from an extension
 * response, switches on HANDLE constants and answers with SEND codes. Two small data classes,
 * ChatMessage and AutoJoinData, sit alongside.
 */
using ServerClient.Protocol;

namespace FabloRix.Net;

/// <summary>The client's names for the protocol's codes (defined once, in ServerClient.Protocol), request keys and local event names.</summary>
public static class Constant
{
    /// <summary>The lobby room every client joins after login and that lobby commands name.</summary>
    public const string Room = Rooms.Lobby;

    /// <summary>The "cmd" of an extension response, read as text and parsed as a decimal integer.</summary>
    public static class SERVER_COMMAND
    {
        /// <summary>
        /// A response's "cmd" is a different field from the integer "action" that
        /// HANDLE.OnReadyHack is matched against, so the two acknowledgements cannot stand in for
        /// each other.
        /// </summary>
        public const int OnPlayerReadyAck = Responses.ReadyAck;
        public const int OnServerGameMessage = Responses.GameMessage;
    }

    public static class LobbyCommands
    {
        public static class IN_GAME_COMMANDS
        {
            public static class SEND
            {
                /// <summary>
                /// The same Commands.Ready as GameCommands.SEND.Ready, so the number alone does not
                /// tell lobby from game. EventHandler sends it once the lobby is joined, and the
                /// loading screen goes on only when OnReadyHack comes back.
                /// </summary>
                public const int Ready = Commands.Ready;
                public const int CreateNewGame = Commands.CreateNewGame;
                public const int JoinGame = Commands.JoinGame;
                public const int LeaveGame = Commands.LeaveGame;
                public const int ListAvailableDecks = Commands.ListAvailableDecks;
            }

            /// <summary>
            /// Compared with the integer "action" of a message. The values must stay const, because
            /// EventHandler.OnActionHandling uses them as case labels, which a static readonly
            /// field could not be.
            /// </summary>
            public static class HANDLE
            {
                /// <summary>
                /// Ends the loading sequence: on this action EventHandler asks for the decks,
                /// resets the retry back-off and leaves the loading screen.
                /// </summary>
                public const int OnReadyHack = Actions.ReadyAck;
                public const int OnPlayerCreatedGame = Actions.CreatedGame;
                public const int OnPlayerJoinedGame = Actions.JoinedGame;
                public const int OnDecksList = Actions.DecksList;
                public const int OnPlayerJoinedGameFail = Actions.JoinFailed;
                public const int OnPlayerLeft = Actions.PlayerLeft;
                public const int OnPlayerForceRoomDisconnection = Actions.ForceRoomDisconnection;
            }
        }

        public static class REQUEST_PARAMETERS
        {
            /// <summary>
            /// Taken from Keys.DeckIdLobby, whereas the in-game DeckId comes from Keys.DeckIdGame;
            /// the name is the same, so the enclosing class decides which key is written.
            /// </summary>
            public const string DeckId = Keys.DeckIdLobby;
            public const string GameSecret = Keys.GameSecret;
        }
    }

    public static class GameCommands
    {
        public static class SEND
        {
            public const int Ready = Commands.Ready;
            public const int StartGame = Commands.StartGame;
            public const int SubmitAnswer = Commands.SubmitAnswer;
            public const int SelectAnswer = Commands.SelectAnswer;
            public const int ReadyForNextQuestion = Commands.ReadyForNextQuestion;
            public const int RestartGame = Commands.RestartGame;
            public const int ChangeDeck = Commands.ChangeDeck;
            public const int ContinueGame = Commands.ContinueGame;
            public const int EndGame = Commands.EndGame;
            public const int RemovePlayer = Commands.RemovePlayer;
            public const int SendMessage = Commands.SendMessage;
            public const int UsePowerUp = Commands.UsePowerUp;
        }

        /// <summary>
        /// OnReadyHack, OnPlayerLeft and OnPlayerForceRoomDisconnection alias the same protocol
        /// actions as in the lobby's HANDLE. One switch cannot list both names of a pair, since
        /// duplicate case values do not compile.
        /// </summary>
        public static class HANDLE
        {
            public const int OnReadyHack = Actions.ReadyAck;
            public const int OnPlayerJoined = Actions.PlayerJoined;
            public const int OnGameStarting = Actions.GameStarting;
            public const int OnQuestion = Actions.Question;
            public const int OnQuestionAnswered = Actions.QuestionAnswered;
            public const int OnAnswersAvailable = Actions.AnswersAvailable;
            public const int OnAnswersSelected = Actions.AnswerSelected;
            public const int OnRoundResults = Actions.RoundResults;
            public const int OnDeckChanged = Actions.DeckChanged;
            public const int OnGameContinue = Actions.GameContinue;
            public const int OnPlayerReady = Actions.PlayerReady;
            public const int OnAnswerAlreadyTaken = Actions.AnswerAlreadyTaken;
            public const int OnGameNotification = Actions.GameNotification;
            public const int OnPlayerDropped = Actions.PlayerDropped;
            public const int OnPlayerUpgradeToHost = Actions.UpgradeToHost;
            public const int OnPlayerLeft = Actions.PlayerLeft;
            public const int OnPlayerForceRoomDisconnection = Actions.ForceRoomDisconnection;
        }

        /// <summary>Carried in the integer key "reason"; 501 also arrives as an action when a game ends.</summary>
        public static class DISCONNECTION_REASONS
        {
            public const int SessionProfileNotReady = Reasons.ProfileNotReady;
            public const int OnGameEnded = Reasons.GameEnded;
            public const int OnPlayerRemoved = Reasons.PlayerRemoved;
            public const int OnGameAlreadyStarted = Reasons.GameAlreadyStarted;
            public const int OnHostLeft = Reasons.HostLeft;
        }

        /// <summary>The "reason" of a refused join (705 in the lobby); 503 (started) is one of the reasons above.</summary>
        public static class JOIN_REASONS
        {
            public const int WrongCode = JoinReasons.WrongCode;
            public const int GameFull = JoinReasons.GameFull;
            public const int HeldBack = JoinReasons.HeldBack;
        }

        public static class REQUEST_PARAMETERS
        {
            public const string AdultMode = Keys.AdultMode;
            public const string MatchLength = Keys.MatchLength;
            /// <summary>
            /// A literal, unlike its neighbours taken from Keys: renaming the key in
            /// ServerClient.Protocol would not change it, and the compiler would not notice.
            /// </summary>
            public const string StartTimeout = "starting_timeout";
            public const string QuestionAnswer = Keys.QuestionAnswer;
            public const string SelectedAnswerId = Keys.SelectedAnswer;
            public const string DeckId = Keys.DeckIdGame;
            public const string PlayerId = Keys.PlayerId;
        }
        /// <summary>Reserved event names; nothing raises them.</summary>
        public static class EVENTS
        {
            /// <summary>
            /// Some names here also occur in LOCAL_EVENTS with different text: OnRoomLeft is
            /// "ON_ROOM_LEFT" here and "onRoomLeft" there, so the enclosing class matters wherever
            /// one is used.
            /// </summary>
            public const string OnRoomLeft = "ON_ROOM_LEFT";
            public const string OnEnteredGameRoom = "ON_ENTERED_GAME_ROOM";
            public const string OnPlayerJoined = "ON_PLAYER_JOINED";
            public const string OnPlayerLeft = "ON_PLAYER_LEFT";
            public const string OnGameStarting = "ON_GAME_STARTING";
            public const string OnQuestion = "ON_QUESTION";
            public const string OnDeckChanged = "ON_DECK_CHANGED";
            public const string OnAnswersAvailable = "ON_ANSWERS_AVAILABLE";
            public const string OnQuestionAnswered = "ON_QUESTION_ANSWERED";
            public const string OnAnswersSelected = "ON_ANSWERS_SELECTED";
            public const string OnRoundResults = "ON_ROUND_RESULTS";
            public const string OnPlayerReady = "ON_PLAYER_READY";
            public const string OnAnswerAlreadyTaken = "ON_ANSWER_ALREADY_TAKEN";
            public const string OnGameContinue = "ON_GAME_CONTINUE";
            public const string OnRoomMessage = "ON_ROOM_MESSAGE";
            public const string OnPlayerUpgradeToHost = "ON_PLAYER_UPGRADE_TO_HOST";
            public const string OnGameNotification = "ON_GAME_NOTIFICATION";
            /// <summary>
            /// The one value in this class without the ON_ prefix, so it cannot be built from the
            /// pattern of the others.
            /// </summary>
            public const string OnGameEnded = "GAME_ENDED";
        }
    }

    public static class LoginCommands
    {
        public static class IN_GAME_COMMANDS
        {
            public static class SEND
            {
                public const int UpdateProfile = Commands.UpdateProfile;
            }

            public static class HANDLE
            {
                /// <summary>
                /// Changes only the status text on the loading screen; the sequence keeps waiting
                /// for success or failure.
                /// </summary>
                public const int OnPlayerSignInInProgress = Actions.SignInProgress;
                /// <summary>
                /// Separate from LOCAL_EVENTS.OnLoginSuccess, which only sets a status and moves
                /// the bar to 50. EventHandler joins the lobby on this action, after handing the
                /// message to the profile manager.
                /// </summary>
                public const int OnPlayerSignInSuccess = Actions.SignInSuccess;
                /// <summary>
                /// The cause is read from "message", or from "reason" when "message" is null.
                /// EventHandler then schedules a retry, which closes the refused session before
                /// connecting again.
                /// </summary>
                public const int OnPlayerSignInFailed = Actions.SignInFailed;
                public const int OnPlayerProfileUpdate = Actions.ProfileUpdate;
            }
        }
    }

    /// <summary>The names under which the connector re-raises session events to listeners.</summary>
    public static class LOCAL_EVENTS
    {
        /// <summary>
        /// EventHandler answers this by logging in with the stored token. It clears its own
        /// namespace's listeners before registering them for another attempt, so a retry does not
        /// leave handlers registered twice.
        /// </summary>
        public const string OnConnectionSuccess = "onConnectionSuccess";
        public const string OnConnectionFailed = "onConnectionFailed";
        public const string OnConnectionLost = "onConnectionLost";
        public const string OnLoginSuccess = "onLoginSuccess";
        public const string OnLoginFailed = "onLoginFailed";
        public const string OnLogout = "onLogout";
        /// <summary>
        /// The text is "onRoomJoined" although the name ends in Join, so use the constant rather
        /// than typing the string. EventHandler drops this listener once ready; otherwise a later
        /// room join would send Ready again and set the bar back to 75.
        /// </summary>
        public const string OnRoomJoin = "onRoomJoined";
        public const string OnRoomJoinError = "onRoomJoinError";
        public const string OnRoomLeft = "onRoomLeft";
        /// <summary>
        /// The message travels under "params"; EventHandler ignores the event when that value is
        /// not a Payload.
        /// </summary>
        public const string OnRoomExtensionResponse = "onRoomExtensionResponse";
        public const string OnRoomMessage = "onRoomMessage";
    }

    /// <summary>What the connector's chat observer receives for each chat message.</summary>
    public sealed class ChatMessage
    {
        /// <summary>
        /// Stores the four values as given, without checks; the properties have no setters, so a
        /// listener cannot change them for the next one.
        /// </summary>
        public ChatMessage(string message, bool isPrivate, bool isMe, int uid)
        {
            this.Message = message;
            this.IsPrivate = isPrivate;
            this.IsMe = isMe;
            this.Uid = uid;
        }

        public string Message { get; }
        public bool IsPrivate { get; }

        /// <summary>The sender is this client.</summary>
        public bool IsMe { get; }

        /// <summary>The sender's player id, as the server stamped it.</summary>
        public int Uid { get; }
    }

    /// <summary>
    /// A mutable holder whose Room and TableId are null until set, so readers must allow for that.
    /// </summary>
    public sealed class AutoJoinData
    {
        /// <summary>
        /// Starts at -1 instead of int's default 0, so an instance whose Mode was left alone
        /// differs from one set to 0.
        /// </summary>
        public int Mode { get; set; } = -1;
        public string? Room { get; set; }
        public string? TableId { get; set; }
    }
}
