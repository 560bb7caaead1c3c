using Engine;

namespace FabloRix.Shell;

/// <summary>The onboarding page: its "next" control hides the page.</summary>
public class OnBoardingScript : Component
{
    public Button? MNextButton;

    protected override void Start() => MNextButton?.OnClick.Add(() => Node.SetActive(false));
}
