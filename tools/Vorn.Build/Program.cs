/*
 * Hands the arguments and console streams to BuildCommand.Run, whose result becomes the exit code.
 */
namespace Vorn.Build;

internal static class Program
{
    private static int Main(string[] args) => BuildCommand.Run(args, Console.Out, Console.Error);
}
