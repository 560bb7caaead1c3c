using Engine;
using FabloRix.Screens.End;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Question;
using FabloRix.Screens.Results;
using FabloRix.Screens.Review;
using FabloRix.Screens.WaitingRoom;
using FabloRix.Shell;
using Palette = FabloRix.Shell.Palette;

namespace FabloRix;

/// <summary>
/// What differs between the two products, chosen once when a client starts
/// (<see cref="ClientSetup.Product"/>, reached as <see cref="ClientContext.Product"/> and handed to
/// the layouts): the wire mode, how many players a game needs, whether a real answer hides among
/// the players' ones, the palette, art, texts and the layout choices of each screen. Only these rules know the wire values "BLUFF" and "TCO"; a screen asks
/// the rules of its product, or of the game it shows (<see cref="OfGame"/>), never the mode text.
/// </summary>
public abstract class ProductRules
{
    /// <summary>The bluff product: invent a false answer, then find the real one.</summary>
    public static readonly ProductRules FabloRix = new FabloRixRules();

    /// <summary>The funniest-answer product: write the funniest answer, then vote.</summary>
    public static readonly ProductRules VerroSnagu = new VerroSnaguRules();

    /// <summary>The rules of the funniest product when <paramref name="funniest"/>, else the bluff one's.</summary>
    public static ProductRules For(bool funniest) => funniest ? VerroSnagu : FabloRix;

    /// <summary>The product whose wire mode (or deck type) this is; null for a mode neither plays.</summary>
    public static ProductRules? ForMode(string? mode) =>
        mode == FabloRix.WireMode ? FabloRix : mode == VerroSnagu.WireMode ? VerroSnagu : null;

    /// <summary>The rules a running game is shown by: a game that is not a bluff game shows as a vote for the funniest.</summary>
    public static ProductRules OfGame(string? mode) => ForMode(mode) == FabloRix ? FabloRix : VerroSnagu;

    /// <summary>The name of the product's scene, as the app is asked to load it.</summary>
    public abstract string SceneName { get; }

    /// <summary>The game mode on the wire (and the type of the product's decks).</summary>
    public abstract string WireMode { get; }

    /// <summary>The funniest-answer product (for the parts that still read the product flags).</summary>
    public abstract bool Funniest { get; }

    /// <summary>The other product.</summary>
    public ProductRules Other => Funniest ? FabloRix : VerroSnagu;

    /// <summary>The fewest players a game of this product starts with.</summary>
    public abstract int MinPlayers { get; }

    /// <summary>A game of this product needs more than two players (a vote among two says nothing).</summary>
    public bool NeedsMoreThanTwo => MinPlayers > 2;

    /// <summary>A real answer hides among the players' answers and is shown after each question.</summary>
    public abstract bool HasRealAnswer { get; }

    /// <summary>What the players are asked to pick on the question screen's vote.</summary>
    public abstract string PickLine { get; }

    /// <summary>The hint in the answer field.</summary>
    public abstract string AnswerHint { get; }

    /// <summary>The product's colours.</summary>
    public abstract Palette Palette { get; }

    /// <summary>The product's art for a sprite that both products draw (the funniest one has its own "_funniest" art).</summary>
    public abstract string Sprite(string name);

    /// <summary>The small header art of the product's inner screens.</summary>
    public string SmallHeader => Funniest ? "top_background_small_funniest" : "top_background_small";

    /// <summary>The ink of titles drawn over the header art.</summary>
    public Color HeaderInk => Funniest ? Palette.Darkest : Palette.Text;

    /// <summary>The ink of the line under a title drawn over the header art.</summary>
    public Color HeaderSubInk => Funniest ? Palette.Darkest.WithAlpha(0.75f) : Palette.TextMuted;

    /// <summary>The product's name as the loading and first-run screens write it.</summary>
    public string FullName => Funniest ? "VERRO SNAGU" : "FABLO RIX!";

    /// <summary>The first-run page's steps: icon, heading, line.</summary>
    public IReadOnlyList<(string Icon, string Head, string Body)> HowToPlay => Funniest
        ?
        [
            ("icon_edit", "One prompt for everyone", "Write the funniest answer you can think of."),
            ("icon_star", "Vote for the funniest", "All answers are shown: pick the one that made you laugh."),
            ("icon_share", "Invite your friends", "Share the game code: everyone plays on their own device."),
        ]
        :
        [
            ("icon_edit", "Fake an answer", "Make up a false answer to a real trivia question."),
            ("icon_star", "Find the truth", "Pick the real answer among everyone's answers."),
            ("icon_share", "Fool your friends", "Score when others fall for your bluff."),
        ];

    /// <summary>The winner screen's heading and ribbon.</summary>
    public (string Heading, string Ribbon) WinnerLines => Funniest ? ("AND THE FUNNIEST IS...", "WINNER") : ("THE GAME IS OVER!", "WINNER!");

    /// <summary>The avatar size of a winner's tile.</summary>
    public float WinnerAvatar => Funniest ? 150 : 170;

    /// <summary>Where the deck's picture sits on the countdown.</summary>
    public float FillerPictureY => Funniest ? 60 : 70;

    /// <summary>The product's name on a highlight card.</summary>
    public string BrandName => Funniest ? "VERROSNAGU" : "FABLORIX";

    /// <summary>The heading of the results' list of the most picked answers.</summary>
    public string FoolingHeading => Funniest ? "Funniest answers" : GameResults.MostFoolingBluff;

    /// <summary>How dark an award row on the results is.</summary>
    public float AwardRowShade => Funniest ? 0.07f : 0.3f;

    /// <summary>The ink of an award row's count.</summary>
    public Color AwardCountInk => Funniest ? Palette.Accent : Palette.Highlight.WithAlpha(1f);

    /// <summary>The ink of text on the question card's art.</summary>
    public Color CardInk => Funniest ? Palette.Darkest : Palette.CardText;

    /// <summary>The caption over who picked the player's answer on the review.</summary>
    public string PickersCaption => Funniest ? "Votes for your answer" : "";

    /// <summary>The height and place of the review's line on who picked the player's answer.</summary>
    public (float Height, float Y) PickersLine => Funniest ? (50, 12) : (120, -5);

    /// <summary>The disc and ink of an icon button on the header art (null: the buttons' own).</summary>
    public (Color? Disc, Color? Ink) HeaderButton => Funniest ? (Palette.Darkest.WithAlpha(0.18f), Palette.Darkest) : (null, null);

    /// <summary>The waiting room's title before a game fills it.</summary>
    public string LobbyTitle => Funniest ? "Waiting room" : "";

    /// <summary>The home's line under the title.</summary>
    public string Tagline => Funniest ? "Write it funny. Vote for the best." : "Fake an answer. Find the truth.";

    /// <summary>The heading over the home's decks.</summary>
    public string DecksHeading => Funniest ? "Pick a deck to host" : "Pick a deck to host a game";

    /// <summary>The title of the now-and-then request for feedback.</summary>
    public string FeedbackTitle => Funniest ? "Having a laugh?" : "Enjoying the bluffs?";

    /// <summary>The product's path segment of the invite link.</summary>
    public string LinkSegment => Funniest ? UIHandler.FunniestLinkSegment : UIHandler.BluffLinkSegment;

    /// <summary>The two halves of the product's name, as the title labels show it.</summary>
    public abstract (string Left, string Right) TitleWords { get; }

    /// <summary>Brands a screen's two title labels; the funniest product's labels are drawn branded already.</summary>
    public virtual void BrandTitles(Label? left, Label? right) { }

    /// <summary>What the loading screen says for a status line.</summary>
    public virtual string LoadingLine(string text) => text;

    /// <summary>The home lists the decks as cards that open in place and start the game (else a grid of tiles, two a row, with a popup whose play button starts it).</summary>
    public abstract bool DecksAsOpeningCards { get; }

    /// <summary>The waiting room shows an invite tile among the players.</summary>
    public abstract bool InviteTileInLobby { get; }

    /// <summary>The waiting room and the review show the deck's title.</summary>
    public abstract bool ShowsDeckTitle { get; }

    /// <summary>The waiting room's line counting the players.</summary>
    public abstract string PlayerCountLine(int players);

    /// <summary>The game's length is set with a slider (else with a choice of lengths).</summary>
    public abstract bool LengthBySlider { get; }

    /// <summary>The names of the adult levels, mildest first.</summary>
    public abstract IReadOnlyList<string> LevelNames { get; }

    /// <summary>Each adult level has its own label under the slider (else one label names the level).</summary>
    public bool LabelPerLevel => !LengthBySlider;

    /// <summary>Players' score tiles sit on a card of their own.</summary>
    public abstract bool TilesOnCards { get; }

    /// <summary>The review's line when the player's answer was picked by no one.</summary>
    public abstract string FooledNobodyLine { get; }

    /// <summary>The review shows the faces of those who picked the player's answer.</summary>
    public abstract bool ShowsPickersFaces { get; }

    /// <summary>The height of the deck's picture on the countdown.</summary>
    public abstract int FillerPictureHeight { get; }

    /// <summary>The winners stand on a stage (a star, slots for many, tilted tiles) and the results name them again.</summary>
    public abstract bool WinnersOnStage { get; }

    /// <summary>The winner screen's line under the winners' names.</summary>
    public string ResultLine(string nameLine) => EndRules.ResultLine(nameLine, Funniest);

    /// <summary>Whether <paramref name="mode"/> is this product's wire mode (or deck type).</summary>
    public bool Plays(string? mode) => mode == WireMode;

    /// <summary>Whether a game in <paramref name="mode"/> belongs to the other product.</summary>
    public bool IsOtherProductsMode(string? mode) => ForMode(mode) is { } rules && rules != this;

    private sealed class FabloRixRules : ProductRules
    {
        public override string SceneName => GameSplitter.FabloScene;
        public override string WireMode => "BLUFF";
        public override bool Funniest => false;
        public override int MinPlayers => 2;
        public override bool HasRealAnswer => true;
        public override string PickLine => QuestionManager.PickRealText;
        public override string AnswerHint => QuestionManager.BluffHint;
        public override Palette Palette => Palette.Fablo;
        public override string Sprite(string name) => name;
        public override (string Left, string Right) TitleWords => ("FABLO", "RIX!");

        public override void BrandTitles(Label? left, Label? right)
        {
            foreach (var (label, text) in new[] { (left, TitleWords.Left), (right, TitleWords.Right) })
            {
                if (label == null) continue;
                label.Text = text;
                label.FontSize = 45;
                label.Color = Color.White;
            }
        }

        public override bool DecksAsOpeningCards => false;
        public override bool InviteTileInLobby => false;
        public override bool ShowsDeckTitle => true;
        public override string PlayerCountLine(int players) => players + " " + (players < 2 ? "Player" : "Players");
        public override bool LengthBySlider => false;
        public override IReadOnlyList<string> LevelNames => Adult_Slider.LevelsTextBluff;
        public override bool TilesOnCards => false;
        public override string FooledNobodyLine => QuestionReview.FooledNobodyBluff;
        public override bool ShowsPickersFaces => false;
        public override int FillerPictureHeight => 560;
        public override bool WinnersOnStage => false;
    }

    private sealed class VerroSnaguRules : ProductRules
    {
        public override string SceneName => GameSplitter.VerroScene;
        public override string WireMode => "TCO";
        public override bool Funniest => true;
        public override int MinPlayers => 3;
        public override bool HasRealAnswer => false;
        public override string PickLine => QuestionManager.PickFunniestText;
        public override string AnswerHint => QuestionManager.FunniestHint;
        public override Palette Palette => Palette.Verro;
        public override string Sprite(string name) => name + "_funniest";
        public override (string Left, string Right) TitleWords => ("VERRO", "SNAGU");
        public override string LoadingLine(string text) => string.IsNullOrEmpty(text) ? text : global::FabloRix.Net.EventHandler.LoadingTextFunniest;
        public override bool DecksAsOpeningCards => true;
        public override bool InviteTileInLobby => true;
        public override bool ShowsDeckTitle => false;
        public override string PlayerCountLine(int players) => (players < 2 ? "Player" : "Players") + " " + players;
        public override bool LengthBySlider => true;
        public override IReadOnlyList<string> LevelNames => Adult_Slider.LevelsTextFunniest;
        public override bool TilesOnCards => true;
        public override string FooledNobodyLine => QuestionReview.FooledNobodyFunniest;
        public override bool ShowsPickersFaces => true;
        public override int FillerPictureHeight => 620;
        public override bool WinnersOnStage => true;
    }

    // The question screen's differences.

    /// <summary>The submit button's label while answering; null keeps the layout's.</summary>
    public string? AnswerSubmitLabel => Funniest ? "SUBMIT" : null;

    /// <summary>The submit button's label in the vote; null keeps the answer phase's.</summary>
    public string? VoteSubmitLabel => Funniest ? "SELECT" : null;

    /// <summary>The width of a vote row in a list <paramref name="listWidth"/> wide; the funniest product's rows leave a margin.</summary>
    public int OptionRowWidth(int listWidth) => Funniest ? (int)(listWidth * 0.9f) : listWidth;
}
