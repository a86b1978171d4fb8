namespace Vorn.Build;

/// <summary>Shows build progress as count and percent on one console line.</summary>
public sealed class BuildProgress
{
    private readonly TextWriter? _writer;
    private int _total;
    private int _done;
    private int _lastWidth;

    public BuildProgress(TextWriter? writer)
    {
        _writer = writer;
    }

    /// <summary>Steps done so far.</summary>
    public int Done => _done;

    /// <summary>Steps announced.</summary>
    public int Total => _total;

    /// <summary>Announces more steps.</summary>
    public void AddSteps(int count) => _total += count;

    /// <summary>Marks one step done and redraws the line.</summary>
    public void Step(string what)
    {
        _done++;
        if (_writer is null)
        {
            return;
        }

        int total = Math.Max(_total, _done);
        int percent = total == 0 ? 100 : (int)(_done * 100L / total);
        string line = "[" + _done + "/" + total + "] " + percent + "% " + what;
        string pad = line.Length < _lastWidth ? new string(' ', _lastWidth - line.Length) : string.Empty;
        _writer.Write("\r" + line + pad);
        _lastWidth = line.Length;
    }

    /// <summary>Ends the progress line.</summary>
    public void Finish(string summary)
    {
        _writer?.Write("\r" + summary + (summary.Length < _lastWidth ? new string(' ', _lastWidth - summary.Length) : string.Empty) + Environment.NewLine);
        _lastWidth = 0;
    }
}
