/*
 * Runs a small state machine once per Update and hands its state to the grid shader.
 * UpdateRedneringData advances the line and the cube, StartPath picks the next cell and lays out
 * the two legs, and PathPoint turns progress into a point on them; positions are in grid cells.
 * The isLine and isCube flags say which phases run, and both may be on while a line ends.
 * WriteInputs copies the state into the renderer's shared material, or into the material made in
 * Start, through which Render blits into finalTexture.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI;

namespace Vorn.Render;

/// <summary>
/// A streamer over a grid: a highlighted cell (the cube) jumps to a random cell of a region, a line of fixed
/// length runs from the old cell to the new one along an L-shaped path, then the cube animates at the new cell
/// and it all starts again. The state is worked out here every frame and handed to the grid shader, either on
/// the object's own renderer or rendered from a source picture into a texture a widget shows.
/// </summary>
/// <remarks>Thread: main only. Progress moves per frame, not per second. One blit a frame in the widget mode; nothing is allocated per frame.</remarks>
public sealed class StreamerEffect : Behaviour, ITemplateFields
{
    public const string ShaderName = "Lumo/Effect/StreamerGrid";

    private const int SeedOfJumps = 1;

    /// <summary>
    /// ApplyFields casts a stored number straight to this enum, so the values must not change.
    /// Update sends anything other than UseForUITexture down the object path.
    /// </summary>
    public enum StreamerEffectType
    {
        UseForObject = 0,
        UseForUITexture = 1,
    }

    private static readonly int s_mainTex = ShaderIds.PropertyToID("_MainTex");
    private static readonly int s_cubeTexture = ShaderIds.PropertyToID("_CubeTexture");
    private static readonly int s_gridUV = ShaderIds.PropertyToID("_GridUV");
    private static readonly int s_lineUV = ShaderIds.PropertyToID("_LineUV");
    private static readonly int s_gridColor = ShaderIds.PropertyToID("_GridColor");
    private static readonly int s_lineColor = ShaderIds.PropertyToID("_LineColor");
    private static readonly int s_cubeColor = ShaderIds.PropertyToID("_CubeColor");
    private static readonly int s_alpha = ShaderIds.PropertyToID("_Alpha");
    private static readonly int s_lineStart = ShaderIds.PropertyToID("_LineStart");
    private static readonly int s_lineEnd = ShaderIds.PropertyToID("_LineEnd");
    private static readonly int s_isLine = ShaderIds.PropertyToID("_IsLine");
    private static readonly int s_isCube = ShaderIds.PropertyToID("_IsCube");
    private static readonly int s_isHV = ShaderIds.PropertyToID("_IsHV");
    private static readonly int s_currentPosition = ShaderIds.PropertyToID("_CurrentPosition");
    private static readonly int s_lerpValue = ShaderIds.PropertyToID("_LerpValue");
    private static readonly int s_srcBlend = ShaderIds.PropertyToID("_SrcBlend");
    private static readonly int s_dstBlend = ShaderIds.PropertyToID("_DstBlend");

    public StreamerEffectType streamerEffectType = StreamerEffectType.UseForObject;
    public UITexture? uiTexture;
    public Texture? cubeTexture;
    public Texture? originalTexture;
    public RenderTexture? finalTexture;
    public Material? material;
    public Color gridColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color lineColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color cubeColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float lineSpeed = 1f;
    public float cubeSpeed = 1f;
    public float lineLength = 1f;
    public float lineWidth = 6f;
    public float gap;
    public float alpha = 1f;
    public Vector2Int outputTexSize = new(256, 256);
    public Vector2Int tilingXY = new(6, 7);
    public Vector2Int streamerLeftBottom = new(1, 1);
    public Vector2Int streamerRightTop = new(6, 7);
    /// <summary>
    /// This and isCube are on/off flags kept as floats, because they go to the shader through
    /// SetFloat; the code tests them against 0.5.
    /// </summary>
    public float isLine;
    public float isCube = 1f;
    public float lerpValueLine = 1f;
    /// <summary>
    /// Starts full, so with isCube on the first step goes straight to StartPath.
    /// </summary>
    public float lerpValueCube = 1f;
    public Vector2 lastPosition;
    public Vector2 nextPosition;
    public Vector2 midPosition = new(1.5f, 1.5f);
    public Vector2 currentPosition;
    public Vector2Int minDistance = new(2, 2);
    /// <summary>
    /// X and Y hold the lengths of the horizontal and vertical legs, Z their sum. StartPath sets Z
    /// before it turns the line on, since the line step divides by it.
    /// </summary>
    public Vector3 length;
    public Vector2 lineStart = new(5.5f, 5.5f);
    public Vector2 lineEnd = new(1.5f, 1.5f);
    /// <summary>
    /// The share of the path that the first leg takes, from 0 to 1; PathAxis changes legs there.
    /// </summary>
    public float midValue;
    public float isHV;
    public Vector2 gridUV;
    public Vector2 lineUV;

    private readonly CommandBuffer _buffer = new() { Name = "UI Grid" };

    /// <summary>Where the jumps and the path's first leg come from; seeded, so a scene plays its cycle alike every run.</summary>
    public Random Random { get; set; } = new(SeedOfJumps);

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        streamerEffectType = (StreamerEffectType)f.IntField(nameof(streamerEffectType), (int)streamerEffectType);
        uiTexture = f.ComponentField<UITexture>(nameof(uiTexture)) ?? uiTexture;
        cubeTexture = f.AssetField(nameof(cubeTexture), cubeTexture);
        originalTexture = f.AssetField(nameof(originalTexture), originalTexture);
        gridColor = f.ColorField(nameof(gridColor), gridColor);
        lineColor = f.ColorField(nameof(lineColor), lineColor);
        cubeColor = f.ColorField(nameof(cubeColor), cubeColor);
        lineSpeed = f.FloatField(nameof(lineSpeed), lineSpeed);
        cubeSpeed = f.FloatField(nameof(cubeSpeed), cubeSpeed);
        lineLength = f.FloatField(nameof(lineLength), lineLength);
        lineWidth = f.FloatField(nameof(lineWidth), lineWidth);
        gap = f.FloatField(nameof(gap), gap);
        alpha = f.FloatField(nameof(alpha), alpha);
        outputTexSize = IntPair(f.Vector2Field(nameof(outputTexSize), Pair(outputTexSize)));
        tilingXY = IntPair(f.Vector2Field(nameof(tilingXY), Pair(tilingXY)));
        streamerLeftBottom = IntPair(f.Vector2Field(nameof(streamerLeftBottom), Pair(streamerLeftBottom)));
        streamerRightTop = IntPair(f.Vector2Field(nameof(streamerRightTop), Pair(streamerRightTop)));
        minDistance = IntPair(f.Vector2Field(nameof(minDistance), Pair(minDistance)));
    }

    /// <summary>One step of the animation: the line runs, the cube animates, a new path starts when the cube is done.</summary>
    public void UpdateRedneringData()
    {
        if (isLine > 0.5f)
        {
            // The head is at lerpValueLine and the tail this share of the path behind it: a line
            // of 1 on a path of 4 gives 0.25.
            float tail = lineLength / length.Z;
            // The gap counts in tenths of the path after the head arrives: gap 1 starts the cube
            // at progress 1.1, unless the line ends sooner and starts it below.
            if ((double)lerpValueLine - 0.1 * gap >= 1.0)
            {
                isCube = 1f;
            }

            // The line ends when its tail arrives, not its head, so with a tail of 0.25 progress
            // runs to 1.25. PathPoint clamps, which holds the head at the end meanwhile.
            if (lerpValueLine - tail >= 1f)
            {
                isLine = 0f;
                isCube = 1f;
                lerpValueLine = 0f;
            }
            else
            {
                // Dividing by the path length keeps the pace equal on short and long paths: at
                // lineSpeed 1 the head moves 0.01 cell a step, about 400 steps for a path of 4.
                lerpValueLine += lineSpeed / length.Z * 0.01f;
                lineEnd = PathPoint(lerpValueLine);
                lineStart = PathPoint(lerpValueLine - tail);
            }
        }

        if (isCube > 0.5f)
        {
            if (lerpValueCube >= 1f)
            {
                StartPath();
            }
            else
            {
                // At cubeSpeed 1 the cube takes about 250 steps.
                lerpValueCube += cubeSpeed * 0.004f;
            }
        }

        // A tiling of 6 by 7 gives 1/7 and 1/8; the added one also keeps a tiling of 0 from
        // dividing by zero.
        gridUV = new Vector2(1f / (tilingXY.X + 1), 1f / (tilingXY.Y + 1));
        lineUV = new Vector2(lineWidth / Math.Max(outputTexSize.X, 1), lineWidth / Math.Max(outputTexSize.Y, 1));
    }

    /// <summary>
    /// The next cell along one axis: a random one at least <paramref name="d"/> away from <paramref name="c"/> inside
    /// lo..hi, on either side with equal chance per cell. With no room on either side the cell stays.
    /// </summary>
    internal int NextCell(float c, int lo, int hi, int d)
    {
        // Counts the cells far enough away on this side. With c 3, lo 1, hi 6 and d 2, left is 1
        // (cell 1) and right is 2 (cells 5 and 6).
        float left = Math.Max(c - lo - d + 1, 0f);
        float right = Math.Max(hi - c - d + 1, 0f);
        if (left + right < 1f)
        {
            return (int)c;
        }

        int r = Random.Next(1, (int)(left + right) + 1);
        // Numbers the free cells from 1, left side first. In the same example r 1 gives cell 1, r
        // 2 gives 3 + 2 - 1 - 1 + 2 = 5, and r 3 gives 6.
        return left >= r ? lo + r - 1 : (int)c + r - (int)left - 1 + d;
    }

    protected override void Start()
    {
        // The size is read once, here, so a later change of outputTexSize alters the line width
        // but not this texture.
        finalTexture = new RenderTexture(new RenderTextureDescriptor(Math.Clamp(outputTexSize.X, 1, Texture.MaxSize),
            Math.Clamp(outputTexSize.Y, 1, Texture.MaxSize), RenderTextureFormat.ARGB32, 0))
        { Name = "Final Texture" };
        material = ShaderCache.LoadShader(ShaderName) is { } shader ? new Material(shader) { Name = ShaderName } : null;
    }

    protected override void Update()
    {
        UpdateRedneringData();
        if (streamerEffectType == StreamerEffectType.UseForUITexture)
        {
            Render();
        }
        else if (GetComponent<Renderer>() is { SharedMaterial: { IsDestroyed: false } shared })
        {
            // This writes to the shared material, so other renderers using it show the same
            // streamer.
            shared.SetTexture(s_mainTex, originalTexture);
            WriteInputs(shared);
        }
    }

    protected override void OnDestroy()
    {
        if (finalTexture is not null)
        {
            finalTexture.Release();
            DestroyImmediate(finalTexture);
        }

        // Only the material made in Start is destroyed; the renderer's shared one is not owned
        // here.
        DestroyImmediate(material);
        base.OnDestroy();
    }

    private void Render()
    {
        if (!IsAlive(uiTexture) || material is not { IsDestroyed: false } m || finalTexture is not { } target || originalTexture is not { } source)
        {
            return;
        }

        // The buffer is reused every frame; without clearing, earlier blits would stay recorded
        // and run again.
        _buffer.Clear();
        WriteInputs(m);
        // The blend properties are set only on the component's own material; in object mode the
        // shared material keeps its own.
        m.SetFloat(s_srcBlend, 1f);
        m.SetFloat(s_dstBlend, 0f);
        _buffer.Blit(source, target, m, 0);
        Engine.Rendering.ExecuteCommandBuffer(_buffer);
        uiTexture.mainTexture = target;
    }

    private void WriteInputs(Material m)
    {
        m.SetTexture(s_cubeTexture, cubeTexture);
        m.SetVector(s_gridUV, new Vector4(gridUV, 0f, 0f));
        m.SetVector(s_lineUV, new Vector4(lineUV, 0f, 0f));
        m.SetColor(s_gridColor, gridColor);
        m.SetColor(s_lineColor, lineColor);
        m.SetColor(s_cubeColor, cubeColor);
        m.SetFloat(s_alpha, alpha);
        m.SetVector(s_lineStart, new Vector4(lineStart, 0f, 0f));
        m.SetVector(s_lineEnd, new Vector4(lineEnd, 0f, 0f));
        m.SetFloat(s_isLine, isLine);
        m.SetFloat(s_isCube, isCube);
        m.SetFloat(s_isHV, isHV);
        m.SetVector(s_currentPosition, new Vector4(currentPosition, 0f, 0f));
        m.SetFloat(s_lerpValue, lerpValueCube);
    }

    private void StartPath()
    {
        lastPosition = currentPosition;
        nextPosition = new Vector2(NextCell(currentPosition.X, streamerLeftBottom.X, streamerRightTop.X, minDistance.X),
            NextCell(currentPosition.Y, streamerLeftBottom.Y, streamerRightTop.Y, minDistance.Y));
        // Taken before the half-cell shift below, so the cube stays on a whole cell and the next
        // jump starts from one.
        currentPosition = nextPosition;
        float sx = nextPosition.X - lastPosition.X >= 0f ? 1f : -1f;
        float sy = nextPosition.Y - lastPosition.Y >= 0f ? 1f : -1f;
        // Both ends move half a cell towards each other on each axis: a jump from (1, 1) to (4, 3)
        // runs from (1.5, 1.5) to (3.5, 2.5), so X is 2, Y is 1 and Z is 3.
        lastPosition += new Vector2(0.5f * sx, 0.5f * sy);
        nextPosition -= new Vector2(0.5f * sx, 0.5f * sy);
        // Gives 0 or 1; at 1 the horizontal leg comes first. It is drawn after both cells, and
        // changing that order would change the seeded sequence.
        isHV = Random.Next(0, 2);
        length.X = MathF.Abs(nextPosition.X - lastPosition.X);
        length.Y = MathF.Abs(nextPosition.Y - lastPosition.Y);
        // A jump of one cell on both axes leaves no path after the shift, so the floor keeps the
        // divisions by Z finite.
        length.Z = MathF.Max(length.X + length.Y, 0.0001f);
        // The corner takes one coordinate from each end. For the jump above, 1 gives (3.5, 1.5)
        // and midValue 2/3, 0 gives (1.5, 2.5) and 1/3.
        midPosition = isHV > 0.5f ? new Vector2(nextPosition.X, lastPosition.Y) : new Vector2(lastPosition.X, nextPosition.Y);
        midValue = isHV > 0.5f ? length.X / length.Z : length.Y / length.Z;
        isLine = 1f;
        isCube = 0f;
        lerpValueCube = 0f;
    }

    private Vector2 PathPoint(float t) =>
        new(PathAxis(t, lastPosition.X, midPosition.X, nextPosition.X), PathAxis(t, lastPosition.Y, midPosition.Y, nextPosition.Y));

    /// <summary>A point of the L-shaped path on one axis; a leg of no length is passed at once (no division by it).</summary>
    private float PathAxis(float t, float a, float m, float b)
    {
        // With midValue 2/3 and x going 1.5, 3.5, 3.5, t 1/3 is halfway along the first leg and
        // gives 2.5. Values of t below 0 or above 1 rest at the ends.
        float w = midValue;
        if (t < w)
        {
            return a + (m - a) * Math.Clamp(t / w, 0f, 1f);
        }

        return w >= 1f ? m : m + (b - m) * Math.Clamp((t - w) / (1f - w), 0f, 1f);
    }

    private static Vector2 Pair(Vector2Int v) => new(v.X, v.Y);

    /// <summary>
    /// The casts cut towards zero, so a stored 6.9 becomes 6.
    /// </summary>
    private static Vector2Int IntPair(Vector2 v) => new((int)v.X, (int)v.Y);
}
