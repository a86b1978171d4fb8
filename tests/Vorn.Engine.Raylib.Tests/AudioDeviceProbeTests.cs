/*
 * Gives AudioDeviceProbe.HasDevice made-up machines, so the result does not depend on the hardware
 * running the test: a server socket is enough by itself, and without one the card listing must
 * name a card, which null, empty and "no soundcards" listings do not.
 */
using Vorn.Engine.Raylib;

namespace Vorn.Engine.Raylib.Tests;

public sealed class AudioDeviceProbeTests
{
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("--- no soundcards ---\n", false, false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", false, true)]
    [InlineData(null, true, true)]
    [InlineData("--- no soundcards ---\n", true, true)]
    public void Audio_opens_only_where_an_output_exists(string? cards, bool serverSocket, bool expected)
    {
        Assert.Equal(expected, AudioDeviceProbe.HasDevice(new AudioDeviceProbe.Machine(cards, serverSocket)));
    }
}
