using Engine;

namespace FabloRix;

/// <summary>One answer row of the vote: its option (id and text), its label and its pick mark.</summary>
public class OptionRow : Component
{
    public Options option = new();
    public Label? answer_lbl;
    public Node? dot;
    public Node? own_chip;
    public Box? face;

    public void SetContent(string id, string answer)
    {
        option = new Options { id = id, answer = answer };
        if (answer_lbl != null) answer_lbl.Text = answer;
    }

    /// <summary>Marks the row as the player's own answer (or not).</summary>
    public void MarkOwn(bool own)
    {
        own_chip?.SetActive(own);
        if (face != null) face.Color = own ? Palette.Current.Card.MultiplyAlpha(0.7f) : Palette.Current.Card;
    }
}
