using Engine;

namespace FabloRix;

/// <summary>
/// Says how many letters a field still takes once the player nears its limit ("3 letters left"),
/// so the end of the name never comes as a silent cut.
/// </summary>
public class LettersLeft : Component
{
    /// <summary>Shown from this many letters left down to none.</summary>
    public const int ShowFrom = 5;

    public TextInput? input;
    public Label? label;

    public static string TextFor(int remaining) => remaining switch
    {
        0 => "No letters left",
        1 => "1 letter left",
        _ => $"{remaining} letters left",
    };

    protected override void Update(float deltaTime)
    {
        if (input == null || label == null) return;
        var left = input.Remaining;
        var shown = input.IsFocused && input.CharacterLimit > 0 && left <= ShowFrom;
        if (label.ActiveSelf != shown) label.SetActive(shown);
        if (shown) label.Text = TextFor(left);
    }
}
