using Engine;
using FabloRix.Screens.Home;
using FabloRix.Shell;

namespace FabloRix.Profile;

/// <summary>Wires the profile editor's name field to its save control and brands the title.</summary>
public class EditProfile : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public TextInput? NameInput;
    public Node? SaveBtn;
    public Label? LblTitle1;
    public Label? LblTitle2;

    protected override void Start()
    {
        if (NameInput != null)
            NameInput.Changed += _ => CheckName();
        Ctx.Product.BrandTitles(LblTitle1, LblTitle2);
        MainScreen.CentreTitle(LblTitle1, LblTitle2);
    }

    protected override void OnEnable()
    {
        // An empty name can never be saved, whatever state the save control was left in.
        if ((NameInput?.Text ?? "").Trim().Length == 0) UIHandler.SetButtonEnabled(SaveBtn, false);
    }

    private void CheckName()
    {
        if (Ctx.UIHandler != null) Ctx.UIHandler.CheckEmptyInput(NameInput, SaveBtn);
        else UIHandler.SetButtonEnabled(SaveBtn, (NameInput?.Text ?? "").Trim().Length > 0);
    }

    // Only the editor's own field gives the keyboard up: the editor closes while the next screen may already hold it.
    protected override void OnDisable()
    {
        if (NameInput != null && NameInput.IsFocused) Ctx.UIHandler?.RemoveFocus();
    }
}
