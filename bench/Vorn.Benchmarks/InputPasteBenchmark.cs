using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Benchmarks;

/// <summary>
/// A paste of 20,000 characters into an empty input field, without validation and under each validation
/// rule, beside one pass that copies the same characters with the field's control-character rule. Goal:
/// every paste stays within a few passes of the copy (it grows with the text, not with its square).
/// </summary>
[MemoryDiagnoser]
public class InputPasteBenchmark : IPairedBenchmark
{
    private const int Length = 20_000;
    private readonly StringBuilder _copy = new();
    private KitBenchWorld _world = null!;
    private UIInput _input = null!;
    private readonly Dictionary<UIInput.Validation, UIInput> _validated = [];
    private string _text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _world = new KitBenchWorld();
        var go = new GameObject("Field");
        go.Transform.SetParent(_world.Root.Transform, false);
        _input = go.AddComponent<UIInput>();
        foreach (UIInput.Validation rule in Enum.GetValues<UIInput.Validation>())
        {
            if (rule != UIInput.Validation.None)
            {
                var field = new GameObject("Field " + rule);
                field.Transform.SetParent(_world.Root.Transform, false);
                UIInput input = field.AddComponent<UIInput>();
                input.validation = rule;
                _validated[rule] = input;
            }
        }

        var text = new StringBuilder(Length);
        for (int i = 0; i < Length; i++)
        {
            text.Append(i % 61 == 60 ? ' ' : (char)('a' + (i % 26)));
        }

        _text = text.ToString();
        _world.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    string IPairedBenchmark.PairedName => "Input paste";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(CopyOnce), () => CopyOnce());
        run.Add(nameof(Paste), () => Paste(), target: 5.0);
        foreach ((UIInput.Validation rule, UIInput input) in _validated)
        {
            run.Add("Paste" + rule, () => Paste(input), target: 5.0);
        }
    }

    /// <summary>One pass over the text: what any paste has to do.</summary>
    [Benchmark(Baseline = true)]
    public int CopyOnce()
    {
        _copy.Clear();
        foreach (char c in _text)
        {
            if (c >= ' ')
            {
                _copy.Append(c);
            }
        }

        return _copy.ToString().Length;
    }

    [Benchmark]
    public int Paste() => Paste(_input);

    [Benchmark]
    public int PasteName() => Paste(_validated[UIInput.Validation.Name]);

    private int Paste(UIInput input)
    {
        input.value = string.Empty;
        input.Insert(_text);
        return input.value.Length;
    }
}
