/*
 * Feeds a tracker a run of button and position samples and compares its answer to each with the
 * phase the row expects. A row's samples go through one tracker, so an answer can depend on the
 * samples before it.
 */
using System.Numerics;
using Vorn.Engine.Raylib;

namespace Vorn.Client.Tests;

public sealed class PointerTrackerTests
{
    // Each sample: button down?, x, expected phase ("" when nothing happens)
    [Theory]
    [InlineData("press", "1:5:Began")]
    [InlineData("press, hold still", "1:5:Began 1:5:")]
    [InlineData("drag", "1:5:Began 1:6:Moved 1:9:Moved")]
    [InlineData("release", "1:5:Began 0:5:Ended")]
    [InlineData("release elsewhere", "1:5:Began 0:8:Ended")]
    [InlineData("hover", "0:5: 0:6: 0:7:")]
    [InlineData("two taps", "1:5:Began 0:5:Ended 1:5:Began 0:5:Ended")]
    public void Mouse_samples_become_finger_phases(string name, string samples)
    {
        _ = name;
        PointerTracker tracker = new();

        foreach (string sample in samples.Split(' '))
        {
            string[] parts = sample.Split(':');
            // "1:5:" splits into "1", "5" and an empty third part, which expects null.
            PointerPhase? expected = parts[2].Length == 0 ? null : Enum.Parse<PointerPhase>(parts[2]);

            PointerPhase? phase = tracker.Sample(parts[0] == "1", new Vector2(float.Parse(parts[1]), 0));

            Assert.Equal(expected, phase);
        }
    }
}
