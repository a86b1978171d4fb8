namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// Tests that open windows run one at a time: a busy X server can refuse a connection, and the window
/// library then crashes instead of failing.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "display";
}
