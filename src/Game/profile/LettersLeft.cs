using Engine;

namespace FabloRix.Profile;

/// <summary>
/// Says how many letters a field still takes once the player nears its limit ("3 letters left"),
/// so the end of the name never comes as a silent cut.
/// </summary>
public class LettersLeft : Component
{
    /// <summary>Shown from this many letters left down to none.</summary>
    public const int ShowFrom = 5;

    public TextInput? Input;
    public Label? Label;

    public static string TextFor(int remaining) => remaining switch
    {
        0 => "No letters left",
        1 => "1 letter left",
        _ => $"{remaining} letters left",
    };

    protected override void Update(float deltaTime)
    {
        if (Input == null || Label == null) return;
        var left = Input.Remaining;
        var shown = Input.IsFocused && Input.CharacterLimit > 0 && left <= ShowFrom;
        if (Label.ActiveSelf != shown) Label.SetActive(shown);
        if (shown) Label.Text = TextFor(left);
    }
}
