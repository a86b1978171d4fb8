/*
 * Checks the arguments, runs a ContentBuilder on the two folders and turns the outcome into an
 * exit code. Exceptions other than the kinds caught here pass on to the caller.
 */
namespace Vorn.Build;

/// <summary>The command line: "CONTENT_DIR OUT_DIR". Exit 0 on success, 2 on bad input, 1 on I/O failure.</summary>
public static class BuildCommand
{
    private const string Usage = "usage: vorn-build CONTENT_DIR OUT_DIR";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 1 && (args[0] == "--help" || args[0] == "-h"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        if (args.Length != 2)
        {
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            new ContentBuilder(new BuildOptions(args[0], args[1]), output).Build();
            return 0;
        }
        catch (BuildException e)
        {
            // The builder writes to the same output and may have left a progress line open, so
            // this ends it before the error appears.
            output.WriteLine();
            error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine();
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
