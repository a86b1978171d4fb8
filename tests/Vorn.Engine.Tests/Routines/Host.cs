using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Routines;

/// <summary>A behaviour to run routines on, writing "U{frame}" and "L{frame}" marks to the shared log.</summary>
internal sealed class Host : Behaviour
{
    public List<string> Log { get; set; } = new();

    public bool Mark { get; set; }

    protected override void Update()
    {
        if (Mark)
        {
            Log.Add($"U{Engine.Time.FrameCount}");
        }
    }

    protected override void LateUpdate()
    {
        if (Mark)
        {
            Log.Add($"L{Engine.Time.FrameCount}");
        }
    }
}
