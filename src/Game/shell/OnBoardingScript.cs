using Engine;

namespace FabloRix;

/// <summary>The onboarding page: its "next" control hides the page.</summary>
public class OnBoardingScript : Component
{
    public Button? m_NextButton;

    protected override void Start() => m_NextButton?.OnClick.Add(() => Node.SetActive(false));
}
