/*
 * Tests the engine's Ping. Two tests pass in the echo call as a delegate, so its outcome is set by
 * hand, and one sends a real echo to the loopback address. A time of -1 stands for no round trip,
 * and the waits on Completion are bounded so that a hang becomes a failure.
 */
using System.Net;
using System.Net.NetworkInformation;

namespace Vorn.Engine.Tests.Platform;

public class PingTests
{
    [Fact]
    public async Task A_ping_is_not_done_until_its_answer_comes_and_then_holds_the_round_trip()
    {
        var answer = new TaskCompletionSource<int>();
        IPAddress? asked = null;
        using var ping = new Vorn.Engine.Platform.Ping("10.1.2.3", a => { asked = a; return answer.Task; });
        Assert.Equal((false, -1, "10.1.2.3"), (ping.isDone, ping.time, ping.ip));
        Assert.Equal(IPAddress.Parse("10.1.2.3"), asked);

        answer.SetResult(12);
        await ping.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((true, 12), (ping.isDone, ping.time));
    }

    public static TheoryData<string, bool> Failures => new()
    {
        { "dinosaur.example", false },
        { "", false },
        { "127.0.0.1", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Names_that_are_not_addresses_and_refused_requests_end_with_no_time(string address, bool refused)
    {
        // A name or an empty text would get the answer 5 if its request counted, so -1 shows that
        // it did not. The refused row throws inside the call itself, not through a failed task.
        using var ping = new Vorn.Engine.Platform.Ping(address, _ => refused ? throw new PingException("refused") : Task.FromResult(5));
        await ping.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((true, -1), (ping.isDone, ping.time));
    }

    [Fact]
    public async Task A_real_echo_to_the_loopback_address_ends()
    {
        using var ping = new Vorn.Engine.Platform.Ping("127.0.0.1");
        await ping.Completion.WaitAsync(TimeSpan.FromSeconds((Vorn.Engine.Platform.Ping.TimeoutMilliseconds / 1000.0) + 10));
        Assert.True(ping.isDone);
        // -1 is allowed too, since a machine may not let the echo through.
        Assert.InRange(ping.time, -1, Vorn.Engine.Platform.Ping.TimeoutMilliseconds);
    }
}
