/*
 * Checks messages sent by name to the components of an object. Components register their handlers
 * in Awake, and SendMessage, called on an object or on one of its components, runs each matching
 * handler. The tests cover who hears a message, when a missing receiver is an error, and what
 * happens to handlers that throw or have been destroyed.
 */
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Scene;

public class MessageTests
{
    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = new();

        public string Prefix { get; set; } = "";

        protected override void Awake()
        {
            // Prefix is read when the message arrives, so a test can set it after AddComponent has
            // already run Awake.
            RegisterMessage("OnClick", () => Heard.Add(Prefix + "click"));
            RegisterMessage("OnText", arg => Heard.Add(Prefix + "text:" + (arg ?? "null")));
            RegisterMessage("Fail", () => throw new InvalidOperationException("handler broke"));
        }

        public void StopListening(string method) => UnregisterMessage(method);
    }

    /// <summary>
    /// A plain Component, which shows that receiving messages does not take a Behaviour.
    /// </summary>
    private sealed class Other : Component
    {
        public int Count { get; private set; }

        protected override void Awake() => RegisterMessage("OnClick", () => Count++);
    }

    [Fact]
    public void A_message_reaches_every_component_with_that_handler_in_order()
    {
        using var t = new TestEngine();
        var go = new GameObject("button");
        var first = go.AddComponent<Listener>();
        var other = go.AddComponent<Other>();
        var second = go.AddComponent<Listener>();
        second.Prefix = "2:";
        second.Enabled = false; // disabled components still receive

        go.SendMessage("OnClick");
        // Sent through one component, yet it goes to the whole object: second hears it too.
        first.SendMessage("OnText", "hello");
        go.SendMessage("OnText");

        Assert.Equal(new[] { "click", "text:hello", "text:null" }, first.Heard);
        Assert.Equal(new[] { "2:click", "2:text:hello", "2:text:null" }, second.Heard);
        Assert.Equal(1, other.Count);
        // Other has no OnText handler, but one receiver on the object is enough to avoid the
        // error.
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, 1)]
    [InlineData(SendMessageOptions.DontRequireReceiver, 0)]
    public void A_missing_receiver_is_an_error_only_when_required(SendMessageOptions options, int errors)
    {
        using var t = new TestEngine();
        var go = new GameObject("panel");
        // Leaves two kinds of missing receiver: OnClick, registered and taken back, and
        // UpdateAnchors, never registered. That is why the expected count is doubled.
        go.AddComponent<Listener>().StopListening("OnClick");
        go.SendMessage("OnClick", null, options);
        go.SendMessage("UpdateAnchors", null, options);
        Assert.Equal(errors * 2, t.Errors.Count());
        if (errors > 0)
        {
            Assert.Contains(t.Errors, m => m.Contains("UpdateAnchors") && m.Contains("panel"));
        }
    }

    [Fact]
    public void A_failing_handler_is_logged_and_destroyed_components_hear_nothing()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        var listener = go.AddComponent<Listener>();
        var other = go.AddComponent<Other>();
        go.SendMessage("Fail");
        // The sender sees no exception; the log names the message, the object and the component
        // type.
        Assert.Contains(t.Errors, m => m.Contains("handler broke") && m.Contains("Fail of a (Listener)"));

        EngineObject.DestroyImmediate(listener);
        go.SendMessage("OnClick");
        Assert.Empty(listener.Heard);
        Assert.Equal(1, other.Count);

        EngineObject.DestroyImmediate(go);
        // Sending to a destroyed object neither throws nor reaches the old handler, so the count
        // stays at 1.
        go.SendMessage("OnClick");
        Assert.Equal(1, other.Count);
    }
}
