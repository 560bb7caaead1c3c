namespace App.Tests;

/// <summary>
/// The tests that start the app in a window, one at a time: each has its own display, but many
/// windows opening at once on a loaded machine made the GL start-up fail.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class XvfbCollection
{
    public const string Name = "Xvfb";
}
