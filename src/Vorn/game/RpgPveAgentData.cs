using System.Globalization;
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// The movement record of a server-synchronised agent, for inspection: the scripts add client and server
/// positions, predicted next frames and corrections while <see cref="deepAnalyze"/> is on, and every frame
/// it draws them as one-frame debug lines: the paths as polylines, the facing and moving directions as
/// arrows of length 5 and the body's footprint as a loop coloured by the prediction mode.
/// </summary>
/// <remarks>
/// The predicted frames are capped like the histories (100 points, then the first 49 dropped) so the
/// record cannot grow without end; a direction that is not a number is skipped with one warning per value.
/// Thread: main only.
/// </remarks>
public sealed class RpgPveAgentData : Behaviour
{
    public const int HistoryLimit = 100;
    public const int HistoryDrop = 49;
    public const float ArrowLength = 5f;

    public Dictionary<string, string> dinosaurInfo = new(StringComparer.Ordinal);
    public bool needCorrect = true;
    public bool deepAnalyze;
    public List<Vector3> history = [];
    public List<Vector3> backendHistory = [];
    public List<Vector3> nextFrame = [];
    public List<Vector3> correctList = [];
    public Vector3 correctValue;
    public int predictMode = 1;
    public GameObject? lbGo;
    public GameObject? rtGo;
    public GameObject? ltGo;
    public GameObject? rbGo;
    private string? _badValue;

    public void UpdateInfo(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        dinosaurInfo[key] = value ?? string.Empty;
    }

    public void ClearDinosaurInfo() => dinosaurInfo.Clear();

    /// <summary>Places the footprint's corners in the agent's space from its left-bottom and right-top corners.</summary>
    public void SetBodyPoint(float lbx, float lbz, float rtx, float rtz)
    {
        Place(lbGo, new Vector3(lbz, 0f, -lbx));
        Place(rtGo, new Vector3(rtz, 0f, -rtx));
        Place(ltGo, new Vector3(rtz, 0f, -lbx));
        Place(rbGo, new Vector3(lbz, 0f, -rtx));
    }

    public void AddHistory(float x, float z) => AddCapped(history, x, z);

    public void AddBackendHistory(float x, float z) => AddCapped(backendHistory, x, z);

    public void AddNextFrame(float x, float z) => AddCapped(nextFrame, x, z);

    public void ClearNextFrame() => nextFrame.Clear();

    public void AddCorrect(float x, float z)
    {
        if (deepAnalyze)
        {
            correctList.Add(new Vector3(x, 0f, z));
        }
    }

    public void SetCorrectValue(float x, float z)
    {
        if (deepAnalyze)
        {
            correctValue = new Vector3(x, 0f, z);
        }
    }

    public void ClearCorrect()
    {
        correctList.Clear();
        correctValue = Vector3.Zero;
    }

    protected override void Awake()
    {
        lbGo = Corner("lb");
        rtGo = Corner("rt");
        ltGo = Corner("lt");
        rbGo = Corner("rb");
    }

    protected override void Update()
    {
        DebugLines lines = Engine.Rendering.DebugLines;
        float duration = Engine.Time.DeltaTime;
        Polyline(lines, history, Color.Blue, duration);
        Polyline(lines, backendHistory, Color.Green, duration);
        Polyline(lines, nextFrame, Color.Gray, duration);
        Vector3 p = Transform.Position;
        Arrow(lines, "direction", p, Color.Yellow, duration);
        Arrow(lines, "moveDirection", p, Color.White, duration);
        if (lbGo is not null && ltGo is not null && rtGo is not null && rbGo is not null && IsAlive(lbGo) && IsAlive(ltGo) && IsAlive(rtGo) && IsAlive(rbGo))
        {
            lines.AddRectangle(lbGo.Transform.Position, ltGo.Transform.Position, rtGo.Transform.Position, rbGo.Transform.Position,
                predictMode == 1 ? Color.Green : Color.Red, duration);
        }
    }

    private void AddCapped(List<Vector3> list, float x, float z)
    {
        if (!deepAnalyze)
        {
            return;
        }

        list.Add(new Vector3(x, 0f, z));
        if (list.Count >= HistoryLimit)
        {
            list.RemoveRange(0, HistoryDrop);
        }
    }

    private static void Polyline(DebugLines lines, List<Vector3> points, Color color, float duration) =>
        lines.AddPolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), color, duration);

    private void Arrow(DebugLines lines, string key, Vector3 p, Color color, float duration)
    {
        if (!dinosaurInfo.TryGetValue(key, out string? text))
        {
            return;
        }

        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float a))
        {
            if (_badValue != text)
            {
                _badValue = text;
                Vorn.Core.VORNLog.Warning("RpgPveAgentData", $"{Name}: \"{key}\" is not a number: {text}");
            }

            return;
        }

        lines.Add(new Vector3(p.X, 0f, p.Z), new Vector3(p.X + (ArrowLength * MathF.Cos(a)), 0f, p.Z + (ArrowLength * MathF.Sin(a))), color, duration);
    }

    private GameObject Corner(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    private static void Place(GameObject? corner, Vector3 local)
    {
        if (corner is not null && IsAlive(corner))
        {
            corner.Transform.LocalPosition = local;
        }
    }
}
