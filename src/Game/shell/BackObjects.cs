using Engine;

namespace FabloRix.Shell;


/// <summary>Marks a back control: each time its element is shown it goes on top of the back-key stack.</summary>
public class BackObjects : Component
{
    protected override void OnEnable() =>
        AndroidBackKeyManager.AddState(FabloRix.ClientContext.Of(Node), new BackKeyStackItem { Button = Node, Parent = Node });
}
