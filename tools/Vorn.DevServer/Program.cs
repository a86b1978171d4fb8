/*
 * Runs the game server or the content host from the command line until Ctrl+C. Main picks the
 * command, ParseGame or ParseContent turns the remaining arguments into options, and the server is
 * started, announced on standard output and disposed once WaitForCtrlC returns. Parsing helpers
 * report bad input by throwing FormatException, which Main and RunContent turn into the message
 * and usage on standard error. The exit code is 0 after a normal stop or a help request and 2 for
 * arguments or a content folder that cannot be used.
 */
using System.Globalization;
using System.Text;

namespace Vorn.DevServer;

internal static class Program
{
    /// <summary>
    /// Defaults stated here are repeated as literals in ParseGame and ParseContent; change both
    /// together.
    /// </summary>
    private const string Usage = """
        usage: vorn-devserver [game|content] [options]
          game                    the development game server (the default)
          content                 the development content host (files under /res/)
        options of game:
          --port N                port on 127.0.0.1 (default 7001; 0 picks a free one)
          --framing tcp|socket    client framing (default tcp)
          --fault MODE            none, split, close-mid-frame, reset, stall, bad-length
          --bad-length N          length field sent by --fault bad-length (default 3)
          --split-size N          bytes per write for --fault split (default 1)
          --greeting TYPE:TEXT    frame sent on accept
          --reply TYPE=TYPE2:TEXT reply with TYPE2 and TEXT to every TYPE (repeatable; replaces the echo)
          --no-echo               do not echo frames without a scripted reply
          --quiet                 no line per connection and frame
        options of content:
          --root DIR              folder served under /res/ (default out/cdn)
          --port N                port on 127.0.0.1 (default 8765; 0 picks a free one)
          --fault MODE            none, slow, truncate, corrupt, status500, cut, redirect, nolength
          --rate N                bytes per second for --fault slow (default 16384)
          --quiet                 no line per request
        """;

    private static int Main(string[] args)
    {
        // Help is recognized only as the first argument; later on it is an unknown option and
        // exits with 2.
        if (args.Length > 0 && (args[0] == "--help" || args[0] == "-h"))
        {
            Console.Out.Write(Usage);
            return 0;
        }

        // A first argument that starts with a dash is an option, not a command: --port 9000 runs
        // the game server with both arguments kept in rest.
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "game";
        string[] rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
        if (command == "content")
        {
            return RunContent(rest);
        }

        if (command != "game")
        {
            Console.Error.WriteLine($"unknown command: {command}");
            Console.Error.Write(Usage);
            return 2;
        }

        DevGameServerOptions options;
        try
        {
            options = ParseGame(rest);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(Usage);
            return 2;
        }

        using var server = new DevGameServer(options);
        server.Start();
        // Port is read after Start, so that with --port 0 the line can name the port picked.
        WaitForCtrlC($"listening on 127.0.0.1:{server.Port} ({options.Framing}); Ctrl+C stops");
        return 0;
    }

    private static int RunContent(string[] args)
    {
        DevContentHostOptions options;
        try
        {
            options = ParseContent(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(Usage);
            return 2;
        }

        // Built outside the using so that the catch covers only the constructor, not a failure
        // while serving.
        DevContentHost host;
        try
        {
            host = new DevContentHost(options);
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine(e.Message + " (build it with tools/Vorn.Build first)");
            return 2;
        }

        using (host)
        {
            host.Start();
            WaitForCtrlC($"serving {host.Root} at {host.ResUrl}; Ctrl+C stops");
        }

        return 0;
    }

    /// <summary>Prints <paramref name="ready"/> once Ctrl+C is caught, so a script that waits for the line can stop the server cleanly.</summary>
    private static void WaitForCtrlC(string ready)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, and the callers' using
            // blocks would not dispose their servers.
            e.Cancel = true;
            stop.Set();
        };
        Console.Out.WriteLine(ready);
        stop.Wait();
    }

    /// <summary>
    /// Starts from the defaults and applies options from left to right, so a repeated one keeps its
    /// last value. Throws FormatException on an unknown option or a bad value.
    /// </summary>
    internal static DevContentHostOptions ParseContent(string[] args)
    {
        string root = Path.Combine("out", "cdn");
        int port = 8765;
        var fault = ContentFault.None;
        int rate = 16 * 1024;
        bool quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--root":
                    // Next moves i onto the value, so the loop's own i++ then goes to the
                    // following option.
                    root = Next(args, ref i, arg);
                    break;
                case "--port":
                    port = ParseInt(Next(args, ref i, arg), 0, 65535, arg);
                    break;
                case "--fault":
                    fault = Next(args, ref i, arg) switch
                    {
                        "none" => ContentFault.None,
                        "slow" => ContentFault.Slow,
                        "truncate" => ContentFault.Truncate,
                        "corrupt" => ContentFault.Corrupt,
                        "status500" => ContentFault.Status500,
                        "cut" => ContentFault.Cut,
                        "redirect" => ContentFault.Redirect,
                        "nolength" => ContentFault.NoLength,
                        string other => throw new FormatException($"unknown fault: {other}"),
                    };
                    break;
                case "--rate":
                    rate = ParseInt(Next(args, ref i, arg), 1, int.MaxValue, arg);
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    throw new FormatException($"unknown option: {arg}");
            }
        }

        return new DevContentHostOptions
        {
            Root = root,
            Port = port,
            Fault = fault,
            BytesPerSecond = rate,
            Log = quiet ? null : Console.Out,
        };
    }

    /// <summary>
    /// Works like ParseContent, except that --reply adds up when repeated. Only syntax and ranges
    /// are checked: --bad-length or --split-size is accepted without the fault that uses it.
    /// </summary>
    internal static DevGameServerOptions ParseGame(string[] args)
    {
        int port = 7001;
        var framing = GameFraming.Tcp;
        var fault = GameFault.None;
        uint badLength = 3;
        int splitSize = 1;
        bool echo = true;
        bool quiet = false;
        DevFrame? greeting = null;
        var replies = new Dictionary<ushort, IReadOnlyList<DevFrame>>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--port":
                    port = ParseInt(Next(args, ref i, arg), 0, 65535, arg);
                    break;
                case "--framing":
                    framing = Next(args, ref i, arg) switch
                    {
                        "tcp" => GameFraming.Tcp,
                        "socket" => GameFraming.Socket,
                        string other => throw new FormatException($"unknown framing: {other}"),
                    };
                    break;
                case "--fault":
                    fault = Next(args, ref i, arg) switch
                    {
                        "none" => GameFault.None,
                        "split" => GameFault.SplitWrites,
                        "close-mid-frame" => GameFault.CloseMidFrame,
                        "reset" => GameFault.Reset,
                        "stall" => GameFault.StallReads,
                        "bad-length" => GameFault.BadLength,
                        string other => throw new FormatException($"unknown fault: {other}"),
                    };
                    break;
                case "--bad-length":
                    // Parsed as an int from 0 up, so the cast keeps the value, and the largest
                    // length that can be asked for is 2147483647.
                    badLength = (uint)ParseInt(Next(args, ref i, arg), 0, int.MaxValue, arg);
                    break;
                case "--split-size":
                    splitSize = ParseInt(Next(args, ref i, arg), 1, int.MaxValue, arg);
                    break;
                case "--greeting":
                    greeting = ParseFrame(Next(args, ref i, arg), arg);
                    break;
                case "--reply":
                    string value = Next(args, ref i, arg);
                    int eq = value.IndexOf('=', StringComparison.Ordinal);
                    // Refuses a missing = (-1) and an empty type (0). Only the first = splits:
                    // 1001=1002:a=b answers type 1001 with type 1002 and text a=b.
                    if (eq <= 0)
                    {
                        throw new FormatException($"{arg} wants TYPE=TYPE2:TEXT");
                    }

                    ushort type = (ushort)ParseInt(value[..eq], 0, ushort.MaxValue, arg);
                    // Repeating --reply for one type appends, and the session sends the frames in
                    // that order, the whole list for each message received. The list is copied
                    // since the dictionary holds it as read-only.
                    var list = replies.TryGetValue(type, out IReadOnlyList<DevFrame>? existing) ? new List<DevFrame>(existing) : [];
                    list.Add(ParseFrame(value[(eq + 1)..], arg));
                    replies[type] = list;
                    break;
                case "--no-echo":
                    echo = false;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                default:
                    throw new FormatException($"unknown option: {arg}");
            }
        }

        // Record is off because nothing here reads the received frames, which would pile up in a
        // long run; sessions then also reuse one body buffer. Without scripted replies, Replies is
        // null.
        return new DevGameServerOptions
        {
            Port = port,
            Framing = framing,
            Fault = fault,
            BadLength = badLength,
            SplitSize = splitSize,
            Echo = echo,
            Greeting = greeting,
            Replies = replies.Count > 0 ? replies : null,
            Record = false,
            Log = quiet ? null : Console.Out,
        };
    }

    /// <summary>
    /// Takes the next argument whatever it looks like, so --greeting --quiet reads --quiet as the
    /// value. Only the end of the arguments counts as a missing one.
    /// </summary>
    private static string Next(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length)
        {
            throw new FormatException($"{option} needs a value");
        }

        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive. Text that is no number, a value that overflows int and one out of
    /// range fail alike: --port 70000 throws with the range 0 to 65535 in the message.
    /// </summary>
    private static int ParseInt(string text, int min, int max, string option)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new FormatException($"{option}: not a number from {min} to {max}: {text}");
        }

        return value;
    }

    /// <summary>
    /// Only the first colon splits: 1002:a:b gives type 1002 and the three bytes of a:b. Without a
    /// colon the whole text is the type and the body is empty.
    /// </summary>
    private static DevFrame ParseFrame(string text, string option)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string typeText = colon < 0 ? text : text[..colon];
        string body = colon < 0 ? string.Empty : text[(colon + 1)..];
        return new DevFrame((ushort)ParseInt(typeText, 0, ushort.MaxValue, option), Encoding.UTF8.GetBytes(body));
    }
}
