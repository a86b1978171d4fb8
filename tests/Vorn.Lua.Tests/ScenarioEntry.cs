namespace Vorn.Lua.Tests;

/// <summary>Lets a test start this assembly as a child process that runs one scenario which could crash it.</summary>
internal static class ScenarioEntry
{
    /// <summary>This assembly's file, which <see cref="Vorn.TestSupport.DotnetProcess"/> runs.</summary>
    public const string Assembly = "Vorn.Lua.Tests.dll";

    public const string Dispose = "dispose";

    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Dispose)
        {
            return DisposeScenarios.Run(args[1], Console.Out);
        }

        Console.Error.WriteLine("usage: " + Dispose + " " + string.Join('|', DisposeScenarios.Names));
        return 2;
    }
}
