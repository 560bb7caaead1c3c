using Engine;
using QRCoder;

namespace FabloRix.Screens.WaitingRoom;

/// <summary>The invite link as a QR code picture, drawn with square modules and a quiet border.</summary>
public static class InviteQr
{
    /// <summary>Pixels per module: large enough that scaling the picture keeps the edges sharp.</summary>
    public const int ModulePixels = 8;

    /// <summary>Modules of white border on each side, as readers expect.</summary>
    public const int QuietModules = 2;

    /// <summary>The modules of the code for <paramref name="text"/>: true is dark.</summary>
    public static bool[,] Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        // The matrix carries the library's own 4-module border; it is dropped and ours is added when drawing.
        var matrix = data.ModuleMatrix;
        const int border = 4;
        var n = matrix.Count - 2 * border;
        var modules = new bool[n, n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                modules[x, y] = matrix[y + border][x + border];
        return modules;
    }

    public static PixelImage Image(string text, Color dark, Color light)
    {
        var modules = Modules(text);
        var n = modules.GetLength(0);
        var side = (n + 2 * QuietModules) * ModulePixels;
        var image = new PixelImage(side, side);
        image.Fill(light);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (!modules[x, y]) continue;
                var px = (x + QuietModules) * ModulePixels;
                var py = (y + QuietModules) * ModulePixels;
                for (var dy = 0; dy < ModulePixels; dy++)
                    for (var dx = 0; dx < ModulePixels; dx++)
                        image.SetPixel(px + dx, py + dy, dark);
            }
        return image;
    }

    public static Texture Texture(string text) => Engine.Texture.FromImage("invite_qr", Image(text, new Color(24, 16, 40), Color.White));
}
