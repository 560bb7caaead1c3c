using Engine;

namespace FabloRix;

/// <summary>Wires the profile editor's name field to its save control and brands the title.</summary>
public class EditProfile : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public TextInput? name_input;
    public Node? save_btn;
    public Label? lbl_title_1;
    public Label? lbl_title_2;

    protected override void Start()
    {
        if (name_input != null)
            name_input.Changed += _ => CheckName();
        if (!Ctx.Product.Funniest)
        {
            foreach (var (label, text) in new[] { (lbl_title_1, "FABLO"), (lbl_title_2, "RIX!") })
            {
                if (label == null) continue;
                label.Text = text;
                label.FontSize = 45;
                label.Color = Color.White;
            }
        }
        MainScreen.CentreTitle(lbl_title_1, lbl_title_2);
    }

    protected override void OnEnable()
    {
        // An empty name can never be saved, whatever state the save control was left in.
        if ((name_input?.Text ?? "").Trim().Length == 0) UIHandler.SetButtonEnabled(save_btn, false);
    }

    private void CheckName()
    {
        if (Ctx.UIHandler != null) Ctx.UIHandler.CheckEmptyInput(name_input, save_btn);
        else UIHandler.SetButtonEnabled(save_btn, (name_input?.Text ?? "").Trim().Length > 0);
    }

    // Only the editor's own field gives the keyboard up: the editor closes while the next screen may already hold it.
    protected override void OnDisable()
    {
        if (name_input != null && name_input.IsFocused) Ctx.UIHandler?.RemoveFocus();
    }
}
