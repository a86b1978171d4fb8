namespace Vorn.Client;

internal static class Program
{
    private static int Main(string[] args)
    {
        using CancellationTokenSource stop = new();
        Console.CancelKeyPress += (_, e) =>
        {
            // First Ctrl+C ends the loop cleanly; a second one kills the process.
            if (!stop.IsCancellationRequested)
            {
                e.Cancel = true;
                stop.Cancel();
            }
        };
        return ClientMain.Run(args, Console.Out, Console.Error, cancel: stop.Token);
    }
}
