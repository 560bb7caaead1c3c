using System.Globalization;
using Engine;

namespace FabloRix;

/// <summary>The profile editor's avatar chooser and name field.</summary>
public class ProfilePic : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public List<Texture> pictures = new();
    public Picture? preview;
    public Node? back_btn;
    public Node? save_btn_collider;
    public TextInput? name_input;
    public int counter;

    protected override void Awake() => Ctx.ProfilePic = this;

    protected override void OnDestroy()
    {
        if (Ctx.ProfilePic == this) Ctx.ProfilePic = null;
    }

    private bool HasName => Ctx.GameManager?.FTUEDone() ?? !string.IsNullOrEmpty(Ctx.ProfileManager?.UserName);

    protected override void OnEnable()
    {
        var manager = Ctx.ProfileManager;
        setName(manager?.UserName ?? "");
        counter = int.TryParse(manager?.Avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var named = HasName;
        if (!named)
        {
            counter = pictures.Count > 0 ? Ctx.Random.Next(0, pictures.Count) : 0;
            back_btn?.SetActive(false);
        }
        else back_btn?.SetActive(true);
        // A stored number outside the list would show nothing: start on the first picture.
        if (counter < 0 || counter >= pictures.Count) counter = 0;
        setPicture(counter);
        if (named) UIHandler.SetButtonEnabled(save_btn_collider, false);
    }

    public void Left()
    {
        PlayClick();
        if (pictures.Count == 0) return;
        counter = counter <= 0 ? pictures.Count - 1 : counter - 1;
        if (HasName) UIHandler.SetButtonEnabled(save_btn_collider, true);
        setPicture(counter);
    }

    public void Right()
    {
        PlayClick();
        if (pictures.Count == 0) return;
        counter = counter >= pictures.Count - 1 ? 0 : counter + 1;
        setPicture(counter);
        if (HasName) UIHandler.SetButtonEnabled(save_btn_collider, true);
    }

    public void setName(string name)
    {
        if (name_input != null) name_input.Text = name;
    }

    public void setPicture(int index)
    {
        if (preview == null || index < 0 || index >= pictures.Count) return;
        preview.Texture = pictures[index];
    }

    private void PlayClick() => Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
}
