using Engine;
using FabloRix.Game;
using FabloRix.Shell;

namespace FabloRix.Screens.Question;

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
}
