/*
 * Sends the lifecycle callbacks through one private method, which appends an entry to a list and
 * then calls an optional hook, so tests can assert the order in which the engine drove a
 * component.
 */
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Scene;

/// <summary>Writes each lifecycle call as "label:Callback" into a shared list.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Calls { get; set; } = new();

    public string Label { get; set; } = "r";

    public Action<Recorder, string>? OnCall { get; set; }

    protected override void Awake() => Record(nameof(Awake));

    protected override void OnEnable() => Record(nameof(OnEnable));

    protected override void Start() => Record(nameof(Start));

    protected override void Update() => Record(nameof(Update));

    protected override void LateUpdate() => Record(nameof(LateUpdate));

    protected override void FixedUpdate() => Record(nameof(FixedUpdate));

    protected override void OnDisable() => Record(nameof(OnDisable));

    protected override void OnDestroy() => Record(nameof(OnDestroy));

    protected override void OnApplicationPause(bool paused) => Record($"Pause({paused})");

    protected override void OnApplicationQuit() => Record("Quit");

    private void Record(string call)
    {
        // The entry is added before the hook runs, so a hook that reads Calls, or throws, finds
        // the current call already listed.
        Calls.Add($"{Label}:{call}");
        OnCall?.Invoke(this, call);
    }
}
