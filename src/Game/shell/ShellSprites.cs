using Engine;

namespace FabloRix.Shell;

/// <summary>
/// The shell's generated sprites ship as PNG files under Sprites/shell; screens name them
/// bare ("top_background_small"), so they are registered under those names.
/// </summary>
public static class ShellSprites
{
    public const string Folder = "Sprites/shell/";

    /// <summary>Every shipped sprite name: the pictures in the resources' shell folder (tools/ShellArt draws them).</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            var dir = Path.Combine(Engine.Platform.ResourceRoot, Folder);
            if (!Directory.Exists(dir)) return Array.Empty<string>();
            return Directory.EnumerateFiles(dir, "*.png").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>Registers every shipped sprite under its bare name; a missing file keeps the engine's placeholder.</summary>
    public static void Register(Resources resources)
    {
        foreach (var name in Names)
        {
            if (!resources.HasSprite(Folder + name)) continue;
            var texture = resources.GetSprite(Folder + name);
            if (!texture.IsPlaceholder) resources.RegisterSprite(name, texture.Image);
        }
    }
}
