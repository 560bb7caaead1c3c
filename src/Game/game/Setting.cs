namespace FabloRix.Game;

/// <summary>A named action of the in-game settings screen.</summary>
public class Setting
{
    public string SettingName = "";
    public string ActionName = "";
}
