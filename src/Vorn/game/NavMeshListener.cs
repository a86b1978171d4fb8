using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// Watches one navigation agent after the scripts gave it a destination and tells them, once a frame, that
/// it moves, or once that it arrived or failed (stuck for <see cref="maxStuckTime"/> seconds in all, or its
/// remaining distance grew in <see cref="MaxWanderCount"/> checks). Arrival and failure end the watch.
/// </summary>
/// <remarks>
/// Arrival and failure reset the listener before their callback runs, so a callback may give the agent its
/// next destination and callbacks. Thread: main only.
/// </remarks>
public sealed class NavMeshListener : Behaviour
{
    public NavMeshAgent? agent;
    public VoidDelegate? onDesinationReached;
    public VoidDelegate? onAgentMoving;
    public VoidDelegate? onFailed;
    public int WanderCount;
    public int MaxWanderCount = 100;
    public Vector3 lastPosition;
    public float lastDis;
    public float minMovementDis = 0.01f;
    public float maxStuckTime = 10f;
    public float stuckTime;
    public bool mStart;

    public delegate void VoidDelegate(GameObject go);

    /// <summary>Stores the three callbacks (any may be none) and starts watching.</summary>
    public void SetCallback(VoidDelegate? movingCallback, VoidDelegate? reachedCallback, VoidDelegate? failedCallback)
    {
        onAgentMoving = movingCallback;
        onDesinationReached = reachedCallback;
        onFailed = failedCallback;
        mStart = true;
    }

    public void SetAgent(NavMeshAgent? agent) => this.agent = agent;

    /// <summary>Stops watching, clears the agent's path, drops the callbacks and zeroes the counts.</summary>
    public void Reset()
    {
        mStart = false;
        if (agent is not null && IsAlive(agent))
        {
            agent.ResetPath();
        }

        onDesinationReached = null;
        onAgentMoving = null;
        onFailed = null;
        stuckTime = 0f;
        WanderCount = 0;
        lastDis = 0f;
    }

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        lastPosition = Transform.Position;
    }

    protected override void Start() => Check();

    protected override void Update() => Check();

    protected override void OnDestroy()
    {
        onDesinationReached = null;
        onAgentMoving = null;
        onFailed = null;
    }

    private void Check()
    {
        if (!mStart || agent is not { } a || !IsAlive(a) || a.PathPending)
        {
            return;
        }

        float remaining = a.RemainingDistance;
        if (remaining <= a.StoppingDistance)
        {
            VoidDelegate? reached = onDesinationReached;
            Reset();
            reached?.Invoke(GameObject);
            return;
        }

        onAgentMoving?.Invoke(GameObject);
        Vector3 position = Transform.Position;
        if (Vector3.Distance(lastPosition, position) < minMovementDis)
        {
            stuckTime += Engine.Time.DeltaTime;
        }

        if (remaining > lastDis)
        {
            WanderCount++;
        }

        VoidDelegate? failed = null;
        if (stuckTime >= maxStuckTime || WanderCount >= MaxWanderCount)
        {
            failed = onFailed;
            Reset();
        }

        lastDis = remaining;
        lastPosition = position;
        failed?.Invoke(GameObject);
    }
}
