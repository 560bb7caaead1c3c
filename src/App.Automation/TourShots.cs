using Engine;
using Engine.Raylib;

namespace App.Automation;

/// <summary>The screenshots of a tour: each saved as PREFIX_NAME.png in the folder, counted until written.</summary>
internal sealed class TourShots
{
    private readonly RaylibHost _host;
    private readonly string _folder;
    private readonly string _prefix;
    private readonly string _tour;

    public TourShots(RaylibHost host, string folder, string prefix, string tour)
    {
        _host = host;
        _folder = folder;
        _prefix = prefix;
        _tour = tour;
    }

    /// <summary>Shots asked for and not yet written.</summary>
    public int Pending { get; private set; }

    /// <summary>False once a shot could not be saved, or the tour marked a step failed.</summary>
    public bool Ok { get; set; } = true;

    public void Take(string name)
    {
        Pending++;
        var path = Path.Combine(_folder, $"{_prefix}_{name}.png");
        _host.TakeScreenshot(path, saved =>
        {
            Pending--;
            Ok &= saved;
            Log.Debug(saved ? $"{_tour}: saved '{path}'." : $"{_tour}: could not save '{path}'.");
        });
    }
}
