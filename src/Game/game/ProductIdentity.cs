using FabloRix.Analytics.Game;

namespace FabloRix.Game;

/// <summary>The running product's display name (the name of its local store and its share title).</summary>
public static class ProductIdentity
{
    public static string AppName(ClientContext ctx) => ctx.Analytics.Events.AppName;
}
