namespace App.Tests;

/// <summary>
/// The tests that start the app under xvfb-run, one at a time: two "xvfb-run -a" started at once
/// can pick the same display, and the second window then fails to open.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class XvfbCollection
{
    public const string Name = "Xvfb";
}
