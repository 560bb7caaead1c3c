using System.Numerics;
using Engine;
using FabloRix.Game;
using FabloRix.Shell;

namespace FabloRix.Screens.Vote;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>One answer row of the vote: its option (id and text), its label and its pick mark.</summary>
public class OptionRow : Component
{
    public Options Option = new();
    public Label? AnswerLbl;
    public Node? Dot;
    public Node? OwnChip;
    public Box? Face;

    public void SetContent(string id, string answer)
    {
        Option = new Options { Id = id, Answer = answer };
        if (AnswerLbl != null) AnswerLbl.Text = answer;
    }

    /// <summary>Marks the row as the player's own answer (or not).</summary>
    public void MarkOwn(bool own)
    {
        OwnChip?.SetActive(own);
        if (Face != null) Face.Color = own ? Palette.Current.Card.MultiplyAlpha(0.7f) : Palette.Current.Card;
    }

    /// <summary>Builds a row <paramref name="width"/> wide: a card with the answer, the pick mark and the "YOURS" chip.</summary>
    public static Button Create(float width)
    {
        var p = Palette.Current;
        var b = new Button(width, 100, "option");
        var face = b.Add(new Box(width, 100, p.Card, 24) { Name = "face", ShadowColor = p.Shadow, ShadowOffset = new Vector2(0, -5), ShadowBlur = 12 });
        var label = b.Add(new Label("", 30, Fonts.BodyHeavy)
        {
            Name = "answer_lbl",
            Color = p.CardText,
            Align = TextAlign.Left,
            Width = width - 130,
            Height = 90,
            Overflow = TextOverflow.Shrink,
            Position = new Vector2(-20, 0),
        });
        var dot = b.Add(Box.Circle(52, p.Accent));
        dot.Name = "dot";
        dot.Position = new Vector2(width / 2f - 50, 0);
        dot.Add(new Sprite("tick", 32, 32) { Name = "tick", Color = p.AccentText });
        dot.SetActive(false);
        var own = b.Add(Ui.Chip("YOURS", 96, 30, p.Secondary, p.SecondaryText, "own_chip"));
        own.Position = new Vector2(width / 2f - 64, 0);
        own.SetActive(false);
        var row = b.AddComponent<OptionRow>();
        row.AnswerLbl = label;
        row.Dot = dot;
        row.OwnChip = own;
        row.Face = face;
        return b;
    }
}
