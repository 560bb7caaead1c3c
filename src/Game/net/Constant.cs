using ServerClient.Protocol;

namespace FabloRix;

/// <summary>The client's names for the protocol's codes (defined once, in ServerClient.Protocol), request keys and local event names.</summary>
public static class Constant
{
    /// <summary>The lobby room every client joins after login and that lobby commands name.</summary>
    public const string ROOM = Rooms.Lobby;

    /// <summary>The "cmd" of an extension response, read as text and parsed as a decimal integer.</summary>
    public static class SERVER_COMMAND
    {
        public const int ON_PLAYER_READY_ACK = Responses.ReadyAck;
        public const int ON_SERVER_GAME_MESSAGE = Responses.GameMessage;
    }

    public static class LobbyCommands
    {
        public static class IN_GAME_COMMANDS
        {
            public static class SEND
            {
                public const int READY = Commands.Ready;
                public const int CREATE_NEW_GAME = Commands.CreateNewGame;
                public const int JOIN_GAME = Commands.JoinGame;
                public const int LEAVE_GAME = Commands.LeaveGame;
                public const int LIST_AVAILABLE_DECKS = Commands.ListAvailableDecks;
            }

            public static class HANDLE
            {
                public const int ON_READY_HACK = Actions.ReadyAck;
                public const int ON_PLAYER_CREATED_GAME = Actions.CreatedGame;
                public const int ON_PLAYER_JOINED_GAME = Actions.JoinedGame;
                public const int ON_DECKS_LIST = Actions.DecksList;
                public const int ON_PLAYER_JOINED_GAME_FAIL = Actions.JoinFailed;
                public const int ON_PLAYER_LEFT = Actions.PlayerLeft;
                public const int ON_PLAYER_FORCE_ROOM_DISCONNECTION = Actions.ForceRoomDisconnection;
            }
        }

        public static class REQUEST_PARAMETERS
        {
            public const string DECK_ID = Keys.DeckIdLobby;
            public const string GAME_SECRET = Keys.GameSecret;
        }
    }

    public static class GameCommands
    {
        public static class SEND
        {
            public const int READY = Commands.Ready;
            public const int START_GAME = Commands.StartGame;
            public const int SUBMIT_ANSWER = Commands.SubmitAnswer;
            public const int SELECT_ANSWER = Commands.SelectAnswer;
            public const int READY_FOR_NEXT_QUESTION = Commands.ReadyForNextQuestion;
            public const int RESTART_GAME = Commands.RestartGame;
            public const int CHANGE_DECK = Commands.ChangeDeck;
            public const int CONTINUE_GAME = Commands.ContinueGame;
            public const int END_GAME = Commands.EndGame;
            public const int REMOVE_PLAYER = Commands.RemovePlayer;
            public const int SEND_MESSAGE = Commands.SendMessage;
            public const int USE_POWER_UP = Commands.UsePowerUp;
        }

        public static class HANDLE
        {
            public const int ON_READY_HACK = Actions.ReadyAck;
            public const int ON_PLAYER_JOINED = Actions.PlayerJoined;
            public const int ON_GAME_STARTING = Actions.GameStarting;
            public const int ON_QUESTION = Actions.Question;
            public const int ON_QUESTION_ANSWERED = Actions.QuestionAnswered;
            public const int ON_ANSWERS_AVAILABLE = Actions.AnswersAvailable;
            public const int ON_ANSWERS_SELECTED = Actions.AnswerSelected;
            public const int ON_ROUND_RESULTS = Actions.RoundResults;
            public const int ON_DECK_CHANGED = Actions.DeckChanged;
            public const int ON_GAME_CONTINUE = Actions.GameContinue;
            public const int ON_PLAYER_READY = Actions.PlayerReady;
            public const int ON_ANSWER_ALREADY_TAKEN = Actions.AnswerAlreadyTaken;
            public const int ON_GAME_NOTIFICATION = Actions.GameNotification;
            public const int ON_PLAYER_DROPPED = Actions.PlayerDropped;
            public const int ON_PLAYER_UPGRADE_TO_HOST = Actions.UpgradeToHost;
            public const int ON_PLAYER_LEFT = Actions.PlayerLeft;
            public const int ON_PLAYER_FORCE_ROOM_DISCONNECTION = Actions.ForceRoomDisconnection;
        }

        /// <summary>Carried in the integer key "reason"; 501 also arrives as an action when a game ends.</summary>
        public static class DISCONNECTION_REASONS
        {
            public const int SESSION_PROFILE_NOT_READY = Reasons.ProfileNotReady;
            public const int ON_GAME_ENDED = Reasons.GameEnded;
            public const int ON_PLAYER_REMOVED = Reasons.PlayerRemoved;
            public const int ON_GAME_ALREADY_STARTED = Reasons.GameAlreadyStarted;
            public const int ON_HOST_LEFT = Reasons.HostLeft;
        }

        /// <summary>The "reason" of a refused join (705 in the lobby); 503 (started) is one of the reasons above.</summary>
        public static class JOIN_REASONS
        {
            public const int WRONG_CODE = JoinReasons.WrongCode;
            public const int GAME_FULL = JoinReasons.GameFull;
            public const int HELD_BACK = JoinReasons.HeldBack;
        }

        public static class REQUEST_PARAMETERS
        {
            public const string ADULT_MODE = Keys.AdultMode;
            public const string MATCH_LENGTH = Keys.MatchLength;
            public const string START_TIMEOUT = "starting_timeout";
            public const string QUESTION_ANSWER = Keys.QuestionAnswer;
            public const string SELECTED_ANSWER_ID = Keys.SelectedAnswer;
            public const string DECK_ID = Keys.DeckIdGame;
            public const string PLAYER_ID = Keys.PlayerId;
        }
        /// <summary>Reserved event names; nothing raises them.</summary>
        public static class EVENTS
        {
            public const string ON_ROOM_LEFT = "ON_ROOM_LEFT";
            public const string ON_ENTERED_GAME_ROOM = "ON_ENTERED_GAME_ROOM";
            public const string ON_PLAYER_JOINED = "ON_PLAYER_JOINED";
            public const string ON_PLAYER_LEFT = "ON_PLAYER_LEFT";
            public const string ON_GAME_STARTING = "ON_GAME_STARTING";
            public const string ON_QUESTION = "ON_QUESTION";
            public const string ON_DECK_CHANGED = "ON_DECK_CHANGED";
            public const string ON_ANSWERS_AVAILABLE = "ON_ANSWERS_AVAILABLE";
            public const string ON_QUESTION_ANSWERED = "ON_QUESTION_ANSWERED";
            public const string ON_ANSWERS_SELECTED = "ON_ANSWERS_SELECTED";
            public const string ON_ROUND_RESULTS = "ON_ROUND_RESULTS";
            public const string ON_PLAYER_READY = "ON_PLAYER_READY";
            public const string ON_ANSWER_ALREADY_TAKEN = "ON_ANSWER_ALREADY_TAKEN";
            public const string ON_GAME_CONTINUE = "ON_GAME_CONTINUE";
            public const string ON_ROOM_MESSAGE = "ON_ROOM_MESSAGE";
            public const string ON_PLAYER_UPGRADE_TO_HOST = "ON_PLAYER_UPGRADE_TO_HOST";
            public const string ON_GAME_NOTIFICATION = "ON_GAME_NOTIFICATION";
            public const string ON_GAME_ENDED = "GAME_ENDED";
        }
    }

    public static class LoginCommands
    {
        public static class IN_GAME_COMMANDS
        {
            public static class SEND
            {
                public const int UPDATE_PROFILE = Commands.UpdateProfile;
            }

            public static class HANDLE
            {
                public const int ON_PLAYER_SIGN_IN_IN_PROGRESS = Actions.SignInProgress;
                public const int ON_PLAYER_SIGN_IN_SUCCESS = Actions.SignInSuccess;
                public const int ON_PLAYER_SIGN_IN_FAILED = Actions.SignInFailed;
                public const int ON_PLAYER_PROFILE_UPDATE = Actions.ProfileUpdate;
            }
        }
    }

    /// <summary>The names under which the connector re-raises session events to listeners.</summary>
    public static class LOCAL_EVENTS
    {
        public const string ON_CONNECTION_SUCCESS = "onConnectionSuccess";
        public const string ON_CONNECTION_FAILED = "onConnectionFailed";
        public const string ON_CONNECTION_LOST = "onConnectionLost";
        public const string ON_LOGIN_SUCCESS = "onLoginSuccess";
        public const string ON_LOGIN_FAILED = "onLoginFailed";
        public const string ON_LOGOUT = "onLogout";
        public const string ON_ROOM_JOIN = "onRoomJoined";
        public const string ON_ROOM_JOIN_ERROR = "onRoomJoinError";
        public const string ON_ROOM_LEFT = "onRoomLeft";
        public const string ON_ROOM_EXTENSION_RESPONSE = "onRoomExtensionResponse";
        public const string ON_ROOM_MESSAGE = "onRoomMessage";
    }

    /// <summary>What the connector's chat observer receives for each chat message.</summary>
    public sealed class ChatMessage
    {
        public ChatMessage(string message, bool isPrivate, bool isMe, int uid)
        {
            this.message = message;
            this.isPrivate = isPrivate;
            this.isMe = isMe;
            this.uid = uid;
        }

        public string message { get; }
        public bool isPrivate { get; }

        /// <summary>The sender is this client.</summary>
        public bool isMe { get; }

        /// <summary>The sender's player id, as the server stamped it.</summary>
        public int uid { get; }
    }

    public sealed class AutoJoinData
    {
        public int mode { get; set; } = -1;
        public string? room { get; set; }
        public string? tableId { get; set; }
    }
}
