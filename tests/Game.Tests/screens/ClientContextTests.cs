using FabloRix;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens;

/// <summary>Two clients built in one process keep to their own managers, screens, back key and product.</summary>
[Collection(PlatformCollection.Name)]
public class ClientContextTests
{
    private static void ShowHome(ProductKit kit)
    {
        kit.Parts.Home.Panel.SetActive(false);
        kit.Host.Step();
        kit.Parts.Home.Panel.SetActive(true);
        kit.Host.Step();
    }

    [Fact]
    public void Two_clients_in_one_process_each_reach_only_their_own()
    {
        var chooser = new List<string>();
        using var mia = new ProductKit(1, funniest: true, new ClientSetup { OpenChooser = () => chooser.Add("mia") });
        using var theo = new ProductKit(1, funniest: false, new ClientSetup { OpenChooser = () => chooser.Add("theo") });

        // A screen finds its client from its place in the tree.
        Assert.Same(mia.Ctx, ClientContext.Of(mia.Parts.Home.Screen.Node));
        Assert.Same(theo.Ctx, ClientContext.Of(theo.Parts.Home.Screen.Node));
        Assert.NotSame(mia.Ctx.GameManager, theo.Ctx.GameManager);
        Assert.NotSame(mia.Ctx.Connector, theo.Ctx.Connector);
        Assert.Same(ProductRules.VerroSnagu, mia.Ctx.Product);
        Assert.Same(ProductRules.FabloRix, theo.Ctx.Product);

        // A toast and a back key stay with the client they happen in.
        mia.Ctx.Toast!.ShowToast("only for Mia");
        Assert.NotEqual("only for Mia", theo.Ctx.Toast!.LastMessage);
        ShowHome(mia);
        ShowHome(theo);
        mia.Host.Back();
        Assert.Equal(["mia"], chooser);
        theo.Host.Back();
        Assert.Equal(["mia", "theo"], chooser);

        // A node outside every client reaches nothing.
        Assert.Null(ClientContext.Of(new Engine.Node("loose")).GameManager);
    }
}
