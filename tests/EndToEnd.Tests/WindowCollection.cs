namespace EndToEnd.Tests;

/// <summary>The window tests one class at a time: many windows opening at once on a loaded machine made the GL start-up fail.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "windows";
}
