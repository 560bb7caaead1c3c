/*
 * Lets the player step through the avatar pictures and edit a name. Enabling it loads the stored
 * name and avatar number; Left and Right then change only Counter and the preview. Nothing is
 * stored here: ProfileManager.UpdateName reads Counter through the context and sends it with the
 * name.
 */
using System.Globalization;
using Engine;
using FabloRix.Shell;

namespace FabloRix.Profile;

/// <summary>The profile editor's avatar chooser and name field.</summary>
public class ProfilePic : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public List<Texture> Pictures = new();
    public Picture? Preview;
    public Node? BackBtn;
    public Node? SaveBtnCollider;
    public TextInput? NameInput;
    public int Counter;

    protected override void Awake() => Ctx.ProfilePic = this;

    protected override void OnDestroy()
    {
        // A later instance may have registered itself already, so only its own entry is cleared.
        if (Ctx.ProfilePic == this) Ctx.ProfilePic = null;
    }

    /// <summary>
    /// The stored name decides only when there is no game manager.
    /// </summary>
    private bool HasName => Ctx.GameManager?.FTUEDone() ?? !string.IsNullOrEmpty(Ctx.ProfileManager?.UserName);

    protected override void OnEnable()
    {
        var manager = Ctx.ProfileManager;
        SetName(manager?.UserName ?? "");
        Counter = int.TryParse(manager?.Avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var named = HasName;
        if (!named)
        {
            Counter = Pictures.Count > 0 ? Ctx.Random.Next(0, Pictures.Count) : 0;
            BackBtn?.SetActive(false);
        }
        else BackBtn?.SetActive(true);
        // A stored number outside the list would show nothing: start on the first picture.
        if (Counter < 0 || Counter >= Pictures.Count) Counter = 0;
        SetPicture(Counter);
        // A named player has nothing to save until the picture or name changes.
        if (named) UIHandler.SetButtonEnabled(SaveBtnCollider, false);
    }

    public void Left()
    {
        PlayClick();
        if (Pictures.Count == 0) return;
        // Wraps round: with 5 pictures, 0 steps back to 4.
        Counter = Counter <= 0 ? Pictures.Count - 1 : Counter - 1;
        // Without a name, choosing a picture alone must not enable saving.
        if (HasName) UIHandler.SetButtonEnabled(SaveBtnCollider, true);
        SetPicture(Counter);
    }

    public void Right()
    {
        PlayClick();
        if (Pictures.Count == 0) return;
        Counter = Counter >= Pictures.Count - 1 ? 0 : Counter + 1;
        SetPicture(Counter);
        if (HasName) UIHandler.SetButtonEnabled(SaveBtnCollider, true);
    }

    public void SetName(string name)
    {
        if (NameInput != null) NameInput.Text = name;
    }

    public void SetPicture(int index)
    {
        // With an empty list even index 0 stops here, leaving the preview unchanged.
        if (Preview == null || index < 0 || index >= Pictures.Count) return;
        Preview.Texture = Pictures[index];
    }

    private void PlayClick() => Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
}
