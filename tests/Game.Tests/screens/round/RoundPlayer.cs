using Engine;
using FabloRix;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Highlights;
using FabloRix.Screens.Question;
using FabloRix.Screens.Vote;
using FabloRix.Screens.Round;
using FabloRix.Shell;
using FabloRix.Tests.Framework;
using ServerClient;

namespace Game.Tests.Screens.Round;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>One player's app for the round tests, with typed reads of its round screens and the player's moves on them.</summary>
public sealed class RoundPlayer : TableClient
{
    public RoundPlayer(int port, bool funniest) : this("", port, funniest)
    {
    }

    /// <param name="dataFolder">A folder of an earlier run: the app started again as the same player.</param>
    public RoundPlayer(string name, int port, bool funniest, string? dataFolder = null) : base(name, port, funniest, dataFolder)
    {
    }

    private ProductScene.RoundScreens R => Parts.Round;
    private GameManager Gm => Ctx.GameManager!;

    public bool Arrived => (Parts.Home.Panel.IsShown || Parts.Onboarding.IsShown) && !Parts.Loading.IsShown;
    public string Id => Ctx.ProfileManager?.Id ?? "";
    public string RoomName => Gm.CurrentGame.RoomName;
    public string Secret => Gm.CurrentGame.Secret;
    public bool IsHost => Gm.RunningGame.IsHost;
    public int PlayerCount => Gm.RunningGame.PlayersInfo.Count;
    /// <summary>Why the player was sent out: the home screen's message (or the one still waiting for it).</summary>
    public string EndedMessage => Gm.EndedMsg != "" ? Gm.EndedMsg : Parts.Home.Screen.ActionPanel?.IsShown == true ? Parts.Home.Screen.ActionLbl?.Text ?? "" : "";
    public int CurrentRound => Gm.RunningGame.CurrentRound;

    /// <summary>Which screen shows: "filler", "question", "review", "gameover", "create", "join", "home", "loading" or "".</summary>
    public string Screen
    {
        get
        {
            if (R.Filler.Node.IsShown) return "filler";
            if (R.Question.Node.IsShown) return "question";
            if (R.Review.Node.IsShown) return "review";
            if (Parts.End.Winner.Node.IsShown || Parts.End.Highlights.Node.IsShown || Parts.End.Results.Node.IsShown) return "gameover";
            if (Parts.CreateGame.IsShown) return "create";
            if (Parts.JoinGame.IsShown) return "join";
            if (Parts.Loading.IsShown) return "loading";
            if (Parts.Home.Panel.IsShown) return "home";
            return "";
        }
    }

    private Node? Named(string name, bool shownOnly = false) =>
        Parts.Root.Descendants(includeInactive: !shownOnly).FirstOrDefault(n => n.Name == name && (!shownOnly || n.IsShown));

    /// <summary>The text of the first shown label with this name, else the first at all.</summary>
    public string Text(string name) =>
        ((Named(name, shownOnly: true) ?? Named(name)) as Label)?.Text ?? "";

    public bool Shown(string name) => Named(name, shownOnly: true) != null;

    /// <summary>The waiting room asks before leaving.</summary>
    public bool LeaveAsked => Ctx.CreateGame?.LeaveDialog?.IsShown ?? false;

    public bool Enabled(string name) => Named(name, shownOnly: true) is Button b && b.IsEnabled;

    /// <summary>Taps the shown node with this name where the player would; false when none shows.</summary>
    public bool Tap(string name)
    {
        var node = Named(name, shownOnly: true);
        if (node == null) return false;
        Host.Tap(node);
        Host.Step(0);
        return true;
    }

    public void Onboard(string name)
    {
        Parts.Onboarding.Find<Button>("next_btn")?.Click();
        // As typed: the field's own checks and limit apply.
        var input = Parts.EditProfile.Find<TextInput>("name_input")!;
        input.Text = "";
        input.Type(name);
        Parts.EditProfile.Find<Button>("save_btn")!.Click();
        Host.Step(0);
    }

    public void CreateGame(int deckId)
    {
        Gm.RunningGame.IsHost = true;
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CreateNewGame,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room, [Constant.LobbyCommands.REQUEST_PARAMETERS.DeckId] = deckId.ToString() });
    }

    public void JoinGame(string code) =>
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.JoinGame,
            sDic: new Dictionary<string, string> { ["room"] = Constant.Room, [Constant.LobbyCommands.REQUEST_PARAMETERS.GameSecret] = code });

    public void StartGame(int rounds) =>
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.StartGame,
            iDic: new Dictionary<string, int> { ["adult_mode"] = 0, ["match_length"] = rounds },
            sDic: new Dictionary<string, string> { ["room"] = RoomName });

    // The question screen.
    public string RoundText => R.Question.View.RoundLbl?.Text ?? "";

    /// <summary>The question header's deck title as drawn: "main|sub", or the one line alone.</summary>
    public string HeaderTitle => R.Question.View.TitleLbl?.Parent?.Find<Label>("title_sub_lbl") is { IsShown: true } sub
        ? (R.Question.View.TitleLbl?.Text ?? "") + "|" + sub.Text
        : R.Question.View.TitleLbl?.Text ?? "";
    public string QuestionText => R.Question.View.QuestionLbl?.Text ?? "";
    public string InputText => R.Question.View.AnswerInput?.Text ?? "";
    public bool InputOpen => R.Question.View.AnswerInput is { IsShown: true, Interactable: true };
    public bool InputShown => R.Question.View.AnswerInput?.IsShown ?? false;
    public string CountText => R.Question.View.AnswerCountLbl?.Text ?? "";
    public bool SubmitShown => R.Question.View.SubmitBtn?.IsShown ?? false;
    public bool SubmitEnabled => R.Question.View.SubmitBtn is { IsShown: true, IsEnabled: true };
    public string SubmitLabel => R.Question.View.SubmitBtn is { } b ? Ui.ButtonLabel(b)?.Text ?? "" : "";
    public string WaitingText => R.Question.View.WaitingLbl?.Text ?? "";
    public string ModeText => R.Question.View.GameModeLbl is { IsShown: true } l ? l.Text : "";
    public string Hint => R.Question.View.AnswerInput?.DefaultText ?? "";
    public bool TakenShown => R.Question.View.TakenNotice?.IsShown ?? false;
    public string TakenNotice => R.Question.View.TakenNotice is { IsShown: true } n ? n.Find<Label>("label")?.Text ?? "" : "";
    public string ClockText => R.Question.View.PhaseClock is { Node.IsShown: true } c ? c.TimeLbl?.Text ?? "" : "";
    public bool AnswerSubmitted => R.Question.Round.AnswerSubmitted;

    /// <summary>The caption picture as shown: "WxH" of the drawn picture, "" while none shows.</summary>
    public string Caption => R.Question.View.CaptionImg is { IsShown: true, Texture: not null } p ? $"{p.Width:0}x{p.Height:0}" : "";

    public string CardSprite => R.Question.View.QuestionCard?.SpriteName ?? "";

    public string[] Options => R.Question.Vote.Rows.Select(r => r.GetComponent<OptionRow>()!.Option.Answer).ToArray();

    public bool[] OptionsTappable => R.Question.Vote.Rows.Select(r => r is Button { IsEnabled: true }).ToArray();

    /// <summary>The index of the marked row, -1 when none.</summary>
    public int MarkedOption => R.Question.Vote.Rows.FindIndex(r => r.GetComponent<OptionRow>()!.Dot?.ActiveSelf == true);

    /// <summary>The ids of the question screen's tiles that show a tick.</summary>
    public string[] TickedTiles => R.Question.Tiles.Profiles.Where(t => t.TickImage?.ActiveSelf == true).Select(t => t.ProfileInfo.Id).ToArray();

    public string[] TileIds => R.Question.Tiles.Profiles.Select(t => t.ProfileInfo.Id).ToArray();

    /// <summary>Focuses the answer field and types as the keyboard would.</summary>
    public void TypeAnswer(string text)
    {
        var input = R.Question.View.AnswerInput!;
        Host.Tap(input);
        Host.TypeText(text);
        Host.Step(0);
    }

    /// <summary>Sets the field's text as a paste past every limit would (the field's own limit still applies).</summary>
    public void SetAnswerText(string text) => R.Question.View.AnswerInput!.Text = text;

    /// <summary>Presses and releases one key.</summary>
    public void PressKey(Key key)
    {
        Host.PressKey(key);
        Host.Step(0);
    }

    public void PressEnter()
    {
        Host.PressKey(Key.Enter);
        Host.Step(0);
    }

    public bool TapSubmit()
    {
        var b = R.Question.View.SubmitBtn!;
        if (!b.IsShown) return false;
        Host.Tap(b);
        Host.Step(0);
        return true;
    }

    public bool TapOption(int index)
    {
        var row = R.Question.Vote.Rows[index];
        Host.Tap(row);
        Host.Step(0);
        return true;
    }

    /// <summary>Hands an action to the question screen as if the server had sent it (for payloads the server never sends).</summary>
    public void InjectQuestionAction(int action, string[] keys, string[] values)
    {
        var p = new Payload().PutInt("action", action);
        for (var i = 0; i < keys.Length; i++) p.PutString(keys[i], values[i]);
        R.Question.OnActionHandling(action, p);
    }

    /// <summary>The round result as the server sent it, with one JSON text replaced, handed to the question screen.</summary>
    public void InjectRoundResult(string key, string json, int round)
    {
        var p = new Payload().PutInt("action", 707).PutInt("round", round).PutBool("gameOver", false)
            .PutString("scores", "{}").PutString("answers", "{}").PutString("stats", "{}");
        p.PutString(key, json);
        R.Question.OnActionHandling(707, p);
    }

    // The filler.
    public string FillerTitle => R.Filler.TitleLbl?.Text ?? "";
    public float FillerTitleSize => R.Filler.TitleLbl?.FontSize ?? 0;
    public string FillerSubtitle => R.Filler.SubtitleLbl?.Text ?? "";
    public string TimerText => R.Filler.TimerLbl?.Text ?? "";
    public string ResultText => R.Filler.PsychedLblContainer is { IsShown: true } ? R.Filler.PsychedLbl?.Text ?? "" : "";

    // The review.
    public string ReviewRound => R.Review.RoundLbl?.Text ?? "";
    public string ReviewQuestion => R.Review.QuestionLbl?.Text ?? "";
    public string FooledText => R.Review.CorrectWrongContainer is { IsShown: true } ? R.Review.WrongRightLbl?.Text ?? "" : "";
    public string RealAnswer => R.Review.AnswerContainer is { IsShown: true } ? R.Review.RealAnswerLbl?.Text ?? "" : "";

    /// <summary>The answer rows as "text:pickers".</summary>
    public string[] ReviewRows => R.Review.StatContainer?.Children
        .Select(r => r.Find<Label>("question_lbl")!.Text + ":" + r.Find("profile_grid")!.ChildCount).ToArray() ?? Array.Empty<string>();

    /// <summary>The answer rows' author lines, in display order.</summary>
    public string[] ReviewAuthors => R.Review.StatContainer?.Children
        .Select(r => r.Find<Label>("author_lbl")?.Text ?? "").ToArray() ?? Array.Empty<string>();

    /// <summary>The score tiles as "id:score:points" in display order.</summary>
    public string[] ScoreTiles => R.Review.ProfileObjects.Select(t =>
        t.ProfileInfo.Id + ":" + t.Score + ":" + (t.Node.Find<Label>("round_points/round_points_lbl") is { Parent.ActiveSelf: true } l ? l.Text : "")).ToArray();

    /// <summary>The players the filler heard were ready, in order, for the review that follows it.</summary>
    public string[] FillerReady => R.Filler.MarkedReadyProfiles.Select(p => p.Id).ToArray();
    public string[] ReadyTicks => R.Review.ProfileObjects.Where(t => t.TickImage?.ActiveSelf == true).Select(t => t.ProfileInfo.Id).ToArray();
    public string ReviewButton => R.Review.SubmitBtn is { IsShown: true } b ? Ui.ButtonLabel(b)?.Text ?? "" : "";
    public string ReviewWaiting => R.Review.WaitingLbl?.Text ?? "";
    public string ReviewClock => R.Review.PhaseClock is { Node.IsShown: true } c ? c.TimeLbl?.Text ?? "" : "";

    public bool TapNext()
    {
        var b = R.Review.SubmitBtn!;
        if (!b.IsShown) return false;
        Host.Tap(b);
        Host.Step(0);
        return true;
    }

    public string GameOverText => Parts.End.Winner.ResultLabel?.Text ?? "";

    // Emoji reactions.
    /// <summary>Opens the emoji panel on the shown tile of this player and taps the emoji.</summary>
    public bool SendEmojiTo(string playerId, int emoji)
    {
        var tile = ShownTile(playerId);
        if (tile == null) return false;
        Host.Tap(tile.Node);
        Host.Step(0.3f);
        var button = tile.Node.Find("emoji_refs/emoji_widget/emoji_container/emoji_grid/emoji_btn_" + emoji);
        if (button is not { IsShown: true }) return false;
        Host.Tap(button);
        Host.Step(0);
        return true;
    }

    private FabloRix.Profile.Profile? ShownTile(string playerId) =>
        Parts.Root.FindAllWithTag(ProfileViews.TileTag).Select(n => n.GetComponent<FabloRix.Profile.Profile>()).FirstOrDefault(p => p != null && p.ProfileInfo.Id == playerId);

    /// <summary>The emoji index shown on this player's tile and the sender's name, or "" when none shows.</summary>
    public string ReceivedOn(string playerId)
    {
        var tile = ShownTile(playerId);
        var box = tile?.Node.Find("emoji_refs/emoji_recieved_container");
        if (box is not { IsShown: true }) return "";
        for (var i = 0; i < EmojiManager.EmojiCount; i++)
            if (box.Find("emoji_" + i) is { ActiveSelf: true })
                return i + ":" + box.Find<Label>("from_player/label")!.Text;
        return "?";
    }

    /// <summary>The direction the panel of this player's tile opened to, and its scale.</summary>
    public string PanelDirection(string playerId)
    {
        var tile = ShownTile(playerId);
        var m = tile?.Node.GetComponent<EmojiManager>();
        if (m?.EmojiContainer is not { IsShown: true } panel) return "";
        return m.CurrDirection + " " + panel.Scale.X + "," + panel.Scale.Y;
    }

    public bool TutorialDone => Ctx.ProfileManager?.EmojiTutDone ?? false;

    /// <summary>Whether an emoji panel is open (the tutorial's or a tap's).</summary>
    public bool PanelOpen => Shown("emoji_container");

    /// <summary>Taps beside an open emoji panel, which closes it, as a player would.</summary>
    public bool DismissPanel()
    {
        var bg = Named("bg", shownOnly: true);
        if (bg == null) return false;
        Host.Tap(new System.Numerics.Vector2(0, -600));
        Host.Step(0);
        return true;
    }

    public int EmoteSounds => Ctx.SoundManager?.SfxSource?.Clip?.Name.EndsWith("emote") == true ? 1 : 0;

    /// <summary>A raw room message from this client, as a modified client could send it.</summary>
    public void SendRoomMessage(string text) => Ctx.Connector?.SendMessage(text, 0, 0);

    // The menu.
    public void OpenMenu() => R.Menu.OpenSettings();
    public string[] DeckChoices => R.Menu.DeckContainer?.Children.Select(c => c.Find<Label>("name_lbl")!.Text).ToArray() ?? Array.Empty<string>();
    public string[] DeckChoiceSubs => R.Menu.DeckContainer?.Children.Select(c => c.Find<Label>("sub_lbl")!.Text).ToArray() ?? Array.Empty<string>();
    public string[] RemovalChoices => R.Menu.PlayerTable?.Children.Select(c => c.Find<Label>("player_name_lbl")!.Text).ToArray() ?? Array.Empty<string>();
    public string ActionText => R.Menu.ActionLbl?.Text ?? "";

    /// <summary>Which menu shows: "host", "player" or "".</summary>
    public string MenuShown => R.Menu.AdminSetting?.IsShown == true ? "host" : R.Menu.PlayerSetting?.IsShown == true ? "player" : "";

    private bool TapIn(Node? parent, string name)
    {
        var node = parent?.Descendants(includeInactive: false).FirstOrDefault(n => n.Name == name && n.IsShown);
        if (node == null) return false;
        Host.Tap(node);
        Host.Step(0);
        return true;
    }

    /// <summary>Taps a control of the menu overlay by name.</summary>
    public bool TapMenu(string name) => TapIn(R.Menu.Node, name);

    public string MenuNodes => string.Join(",", R.Menu.Node.Descendants(includeInactive: false).Where(n => n.IsShown && n is Button).Select(n => n.Name));

    public bool ChangeDeckEnabled => R.Menu.AdminSetting?.Find<Button>("sheet/change_deck_btn")?.IsEnabled ?? false;

    public bool ConfirmAction() => TapIn(R.Menu.ActionPanel, "submit_btn");

    public bool PickDeck(int index)
    {
        var row = R.Menu.DeckContainer?.GetChild(index);
        if (row is not { IsShown: true }) return false;
        Host.Tap(row);
        Host.Step(0);
        return true;
    }

    public bool MarkForRemoval(int index)
    {
        var row = R.Menu.PlayerTable?.GetChild(index);
        if (row is not { IsShown: true }) return false;
        Host.Tap(row);
        Host.Step(0);
        return true;
    }

    public bool RemoveEnabled => R.Menu.RemovePlayerBtn?.IsEnabled ?? false;

    public string DeckTitle => Gm.RunningGame.StartTitle ?? "";

    public bool SoundOn => Ctx.ProfileManager?.Sfx ?? false;
    public bool VibrationOn => Ctx.ProfileManager?.Vibration ?? false;

    private Toggle? SoundSwitch(string row) =>
        R.Menu.SoundPanel?.Descendants(includeInactive: true).FirstOrDefault(n => n.Name == row + "_row")?.Find<Toggle>("switch");

    /// <summary>Taps a switch of the sound sheet: "sfx" or "vibration".</summary>
    public bool TapSwitch(string row) => TapIn(SoundSwitch(row)?.Parent, "switch");

    /// <summary>What a switch of the sound sheet shows.</summary>
    public bool SwitchShowsOn(string row) => SoundSwitch(row)?.IsOn ?? false;

    /// <summary>
    /// Runs frames of 1/60 s for <paramref name="seconds"/> with the window's redraw check on, as a
    /// window of this scale would, and gives one line per frame that had to be drawn:
    /// "seconds since the start|phase clock text|names of the nodes whose look changed|late", where
    /// late says that a window resting after an earlier frame would have slept past this change.
    /// </summary>
    public string[] Redraws(double seconds, float windowScale)
    {
        Host.WindowScale = windowScale;
        Host.TracksRedraws = true;
        var lines = new List<string>();
        var last = Looks();
        Host.Step(1f / 60f);
        var sleepsUntil = double.MinValue;
        for (var frame = 1; frame <= (int)Math.Round(seconds * 60); frame++)
        {
            Host.Step(1f / 60f);
            var now = Looks();
            if (Host.NeedsRedraw)
            {
                var changed = now.Where(kv => !last.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key.Name)
                    .Concat(last.Keys.Where(n => !now.ContainsKey(n)).Select(n => "-" + n));
                var late = sleepsUntil > Host.Clock.Now + 0.002;
                lines.Add($"{frame / 60.0:0.000}|{ShownClock}|{string.Join(",", changed.Distinct().Order())}|{(late ? "late" : "")}");
                sleepsUntil = double.MinValue;
            }
            sleepsUntil = Math.Max(sleepsUntil, Host.Clock.Now + Host.IdleWaitSeconds());
            last = now;
        }
        Host.TracksRedraws = false;
        Host.WindowScale = 1f;
        return lines.ToArray();
    }

    private PhaseClock? Clock => new[] { R.Question.View.PhaseClock, R.Review.PhaseClock }.FirstOrDefault(c => c is { Node.IsShown: true });
    private string ShownClock => Clock?.TimeLbl?.Text ?? "";

    /// <summary>The whole time of the shown phase clock, in seconds (0 when none shows).</summary>
    public float ClockTotal => Clock?.TotalSeconds ?? 0f;

    /// <summary>Each drawn node's own look this frame (its digest alone).</summary>
    private Dictionary<Node, long> Looks() =>
        DrawList.Collect(Host.Root, Host.HiddenLayers).ToDictionary(i => i.Node, i => FrameSignature.Of(new List<DrawItem> { i }));

    /// <summary>
    /// Every line of text the shown screen draws, as "label name: line" (a label's laid-out lines,
    /// ellipsis included), after the whole screen was drawn once in software as the window would.
    /// </summary>
    public string[] DrawnLines()
    {
        Host.Capture(Host.Root, 0.25f);
        return Host.Root.Descendants(includeInactive: false).OfType<Label>().Where(l => l.IsShown && l.Text.Length > 0)
            .SelectMany(l => l.Layout.Lines.Select(line => l.Name + ": " + line.Text)).ToArray();
    }

    /// <summary>Moves on from the winner screen as a tap does.</summary>
    public void TapWinner()
    {
        Host.Tap(Parts.End.Winner.ConfettiContainer!);
        Host.Step(0.7f);
    }

    public bool HighlightsShown => Parts.End.Highlights.Node.IsShown;
    public bool ResultsShown => Parts.End.Results.Node.IsShown;

    /// <summary>Presses the end screens' header button: the scores from the highlights, the highlights from the scores.</summary>
    public bool TapEndHeader(string button)
    {
        if (!Tap(button)) return false;
        Host.Step(0.7f);
        return true;
    }

    /// <summary>Saves every highlight card as its SAVE button does; the drawn lines of each saved card's labels.</summary>
    public string[] SaveCards()
    {
        var lines = new List<string>();
        foreach (var card in Parts.End.Highlights.Cards.ToList())
        {
            card.Download();
            Host.Step(0);
            Host.Step(0);
            var file = Path.Combine(DataFolder, card.ImageName);
            if (!File.Exists(file)) throw new InvalidOperationException(card.ImageName + " was not saved");
            lines.AddRange(card.HighlightGO!.Descendants(includeInactive: false).OfType<Label>().Where(l => l.IsShown && l.Text.Length > 0)
                .SelectMany(l => l.Layout.Lines.Select(line => card.Node.Name + "/" + l.Name + ": " + line.Text)));
        }
        return lines.ToArray();
    }

    public int CardCount => Parts.End.Highlights.Cards.Count();
}
