namespace Vorn.TestSupport;

/// <summary>Whether the X display that window tests need is there, and whether its absence fails them.</summary>
public static class TestDisplay
{
    /// <summary>When "1" (scripts/test.sh and CI set it), a display test without its display fails instead of skipping.</summary>
    public const string RequireVariable = "VORN_REQUIRE_DISPLAY";

    /// <summary>The Category trait of display tests: <c>dotnet test --filter Category=Display</c>.</summary>
    public const string TraitValue = "Display";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why no window can open on the display in DISPLAY, or null when one is set.</summary>
    public static string? SharedDisplayMissing() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs an X display: DISPLAY is not set (scripts/test.sh starts a private Xvfb)"
            : null;

    /// <summary>Why no private X server can be started, or null when Xvfb is installed.</summary>
    public static string? PrivateServerMissing() =>
        PrivateDisplay.FindServer() is null
            ? "needs Xvfb to start a private X display (scripts/setup.sh installs it)"
            : null;
}
