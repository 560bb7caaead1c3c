using FabloRix.Screens.Lobby;
using FabloRix.Screens.Question;

namespace FabloRix;

/// <summary>
/// What differs between the two products' games, chosen once when a client starts
/// (<see cref="ClientSetup.Product"/>, reached as <see cref="ClientContext.Product"/>): the wire
/// mode, how many players a game needs, whether a real answer hides among the players' ones, and
/// the lines that say so. Only these rules know the wire values "BLUFF" and "TCO"; a screen asks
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
    }

    // The question screen's differences.

    /// <summary>The submit button's label while answering; null keeps the layout's.</summary>
    public string? AnswerSubmitLabel => Funniest ? "SUBMIT" : null;

    /// <summary>The submit button's label in the vote; null keeps the answer phase's.</summary>
    public string? VoteSubmitLabel => Funniest ? "SELECT" : null;

    /// <summary>The width of a vote row in a list <paramref name="listWidth"/> wide; the funniest product's rows leave a margin.</summary>
    public int OptionRowWidth(int listWidth) => Funniest ? (int)(listWidth * 0.9f) : listWidth;
}
