using Engine;

namespace FabloRix.Shell;

public partial class UIHandler
{
    /// <summary>Puts a button into its normal or disabled look at once, with its touch area to match.</summary>
    public void EnableDisableButton(bool enable, Node? go) => SetButtonEnabled(go, enable);

    /// <summary>Static form for components that may run without a shell.</summary>
    public static void SetButtonEnabled(Node? go, bool enable)
    {
        if (go == null) return;
        if (go is Button button)
        {
            button.IsEnabled = enable;
            return;
        }
        var collider = go.Collider;
        if (collider != null) collider.Enabled = enable;
    }

    /// <summary>Enables the button exactly while the input, trimmed, is not empty.</summary>
    public void CheckEmptyInput(Node? go, Node? button)
    {
        var text = (go as TextInput)?.Text ?? "";
        EnableDisableButton(text.Trim().Length > 0, button);
    }

    /// <summary>Enables the button when every shown code input holds exactly 4 characters.</summary>
    public void CheckAllCodeFilled(Node? go)
    {
        var all = true;
        foreach (var n in Node.Root.FindAllWithTag("code_input"))
        {
            if (n is TextInput input && input.Text.Length != 4) all = false;
        }
        EnableDisableButton(all, go);
    }

    /// <summary>After one character, moves the focus to the next input (emptied first).</summary>
    public void FocusOnNext(TextInput? currInput, TextInput? inputObject)
    {
        if (currInput == null || currInput.Text.Length != 1) return;
        var router = Host?.Input;
        if (router?.Focused == currInput) router.Focus(null);
        if (inputObject == null) return;
        inputObject.Text = "";
        Scheduler.NextFrame(() => Host?.Input.Focus(inputObject), Node);
    }

    /// <summary>Closes the on-screen keyboard: no input keeps the focus.</summary>
    public void RemoveFocus()
    {
        var router = Host?.Input;
        if (router?.Focused != null) router.Focus(null);
    }

    /// <summary>Ends the app.</summary>
    public void QuitGame() => Host?.Quit();
}
