namespace FabloRix;

/// <summary>A named action of the in-game settings screen.</summary>
public class Setting
{
    public string setting_name = "";
    public string action_name = "";
}
