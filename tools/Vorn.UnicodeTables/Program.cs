/*
 * Generates the Unicode tables in one run: Main parses the options, settles the repository root,
 * loads the data into a Ucd and has a TableEmitter write the tables from it. The exit code is 2
 * for bad arguments or no root, 1 when loading fails with an IOException, and 0 once the tables
 * are written. Warnings go to the error stream and do not change the code.
 */
namespace Vorn.UnicodeTables;

/// <summary>
/// Writes the C# tables of the text shaping and bidirectional code from the Unicode data files.
/// Usage: vorn-unicode-tables [--ucd DIR] [--out REPO_ROOT]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string ucdDir = "/usr/share/unicode";
        string? root = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without a value, such as a trailing --ucd, to the
                // usage message; a repeated option keeps its last value.
                case "--ucd" when i + 1 < args.Length: ucdDir = args[++i]; break;
                case "--out" when i + 1 < args.Length: root = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: vorn-unicode-tables [--ucd DIR] [--out REPO_ROOT]");
                    return 2;
            }
        }
        root ??= FindRepoRoot();
        if (root is null)
        {
            Console.Error.WriteLine("cannot find the repository root (Vorn.slnx); pass --out");
            return 2;
        }

        Ucd ucd;
        try
        {
            // Loading finishes before anything is written, so a failure here leaves the existing
            // tables as they are.
            ucd = Ucd.Load(ucdDir);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"cannot read the Unicode data in {ucdDir}: {e.Message}");
            return 1;
        }

        var emitter = new TableEmitter(ucd);
        emitter.WriteAll(root);
        foreach (string warning in emitter.Warnings)
        {
            Console.Error.WriteLine("warning: " + warning);
        }
        Console.WriteLine($"tables written from Unicode {ucd.Version}");
        return 0;
    }

    private static string? FindRepoRoot()
    {
        for (string? dir = Directory.GetCurrentDirectory(); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Vorn.slnx")))
            {
                return dir;
            }
        }
        return null;
    }
}
