/*
 * Lets the app tour its screens in a virtual display and checks the screenshots it writes. The run
 * must exit with 0 before any picture is opened, so a crash is reported with the app's log and not
 * as a missing file. Each screen must show more than 200 colours, and the home screen is also
 * sampled for placeholder pictures.
 */
using System.Diagnostics;
using Engine;

namespace App.Tests;

/// <summary>Runs the screen tour of a product in a virtual display against the embedded server.</summary>
[Collection(XvfbCollection.Name)]
public class TourSmokeTests
{
    [SkippableTheory]
    [InlineData("bluff")]
    [InlineData("funniest")]
    public async Task The_tour_reaches_the_home_screen_with_the_server_decks(string product)
    {
        PrivateDisplay.SkipWithoutXvfb();
        var dir = Directory.CreateTempSubdirectory("app-tour-").FullName;
        try
        {
            using var display = PrivateDisplay.Start();
            using var p = Process.Start(display.App(new[] { "--product", product, "--tour", Path.Combine(dir, "shots"), "--data-dir", Path.Combine(dir, "data") }))!;
            // Both streams are read from the start so that a full pipe cannot stall the app until
            // the 90 s run out.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("The tour did not finish within 90 s.");
            }
            var log = await output + await errors;
            Assert.True(p.ExitCode == 0, $"The tour exited with {p.ExitCode}:\n{log}");

            foreach (var screen in new[] { "loading", "onboarding", "editor", "home", "menu", "settings" })
            {
                var img = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, "shots", $"{product}_{screen}.png")));
                Assert.True(img.CountColors() > 200, $"{screen} looks blank or flat.");
            }
            var home = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, "shots", $"{product}_home.png")));
            var (scale, ox, oy) = Host.CanvasFit(home.Width, home.Height);
            // Turns centred canvas coordinates with y pointing up into pixels: x = -360 is the
            // canvas's left edge and y = 640 its top.
            Color At(float x, float y) => home.GetPixel((int)(ox + (x + 360) * scale), (int)(oy + (640 - y) * scale));
            // No engine placeholder (magenta checkerboard) on the home screen: the decks came with their pictures.
            var magenta = 0;
            // Samples every tenth canvas unit, 120 rows of 70 points, so 8400 in all. The bounds
            // stay inside the canvas edges.
            for (var y = -600; y < 600; y += 10)
                for (var x = -350; x < 350; x += 10)
                {
                    var c = At(x, y);
                    if (c.R > 240 && c.B > 240 && c.G < 30) magenta++;
                }
            // Up to four magenta samples are tolerated, while a placeholder picture of any real
            // size would cover more grid points than that.
            Assert.True(magenta < 5, $"the home screen shows {magenta} placeholder samples");
            // No --server option was passed, so the app has to report a server of its own.
            Assert.Contains("Embedded server on 127.0.0.1", log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
