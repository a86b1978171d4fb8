using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Core;

public static partial class VORNUtils
{
    private const string HalfFormat = "ARGBHalf";

    public static GameObject CreateGameObject(string name) => new(name);

    /// <summary>A new empty sequence of the tween package, run from the next frame.</summary>
    public static Vorn.Packages.Tweening.Sequence CreateTweenSequence() => Vorn.Packages.Tweening.Tween.Start(new Vorn.Packages.Tweening.Sequence());

    /// <summary>The first active scene object with the tag, or none.</summary>
    public static GameObject? FindGameObject(string tag) => GameObject.FindWithTag(tag);

    /// <summary>Puts child under parent, keeping its world placement, then resets its local scale to one.</summary>
    public static void SetTransformParent(GameObject child, GameObject? parent)
    {
        Transform t = TransformExt.Live(child).Transform;
        t.SetParent(parent is null ? null : TransformExt.Live(parent).Transform, worldPositionStays: true);
        t.LocalScale = Vector3.One;
    }

    /// <summary>The first direct child whose name equals <paramref name="name"/>, or none.</summary>
    public static GameObject? FindChild(GameObject obj, string name)
    {
        Transform t = TransformExt.Live(obj).Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (string.Equals(child.GameObject.Name, name, StringComparison.Ordinal))
            {
                return child.GameObject;
            }
        }

        return null;
    }

    /// <summary>The child by name or path under target, else the first match depth-first in child order.</summary>
    public static Transform? FindDeepChild(Transform target, string childName)
    {
        Transform live = TransformExt.Live(target);
        if (live.Find(childName) is { } direct)
        {
            return direct;
        }

        for (int i = 0; i < live.ChildCount; i++)
        {
            if (FindDeepChild(live.GetChild(i), childName) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A new material with the shader the shader cache finds by that name (none when it finds none).</summary>
    public static Material CreateMaterialWithShader(string shader) => new(shader ?? string.Empty, Vorn.Resources.ShaderCache.LoadShader(shader), shader);

    /// <summary>The texture at the resource path, loaded synchronously; none when it does not load.</summary>
    public static Texture2D? GetTexture2DByPath(string path) => Vorn.Resources.ResManager.LoadAsset<Texture2D>(path);

    /// <summary>A new scene object with a camera and the tag.</summary>
    public static GameObject CreateCamera(string name, string tag)
    {
        var go = new GameObject(name);
        go.AddComponent<Camera>();
        go.Tag = tag;
        return go;
    }

    public static Texture2D CreateTexture2D(int width, int height) => new(width, height);

    public static Texture2D CreateTexture2D(int width, int height, TextureFormat format, bool mipMap) => new(width, height, format, mipMap);

    public static Texture2D CreateTexture2D(int width, int height, TextureFormat format, bool mipMap, bool linear) => new(width, height, format, mipMap, linear);

    public static byte[] EncodeToPNG(Texture2D texture) => TransformExt.Live(texture).EncodeToPNG();

    /// <summary>One byte per character; characters above 127 become question marks.</summary>
    public static byte[] Str2Byte(string str)
    {
        string text = str ?? string.Empty;
        byte[] bytes = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            bytes[i] = text[i] < 128 ? (byte)text[i] : (byte)'?';
        }

        return bytes;
    }

    public static List<Color32> CreateColorList(int capacity) => new(CheckedCapacity(capacity));

    public static List<Vector2> CreateVector2List(int capacity) => new(CheckedCapacity(capacity));

    public static void SetArrayVector3Value(Vector3[] array, int index, float x, float y, float z) => array[index] = new Vector3(x, y, z);

    public static void SetArrayVector2Value(Vector2[] array, int index, float x, float y) => array[index] = new Vector2(x, y);

    public static void SetArrayColorValue(Color[] array, int index, float r, float g, float b, float a) => array[index] = new Color(r, g, b, a);

    /// <summary>Sets vertices, first texture coordinates, colours and triangles, then recomputes normals, tangents and bounds.</summary>
    public static void SetMeshDatas(Mesh mesh, Vector3[] vertices, Vector2[] uv, Color[] colors, int[] triangles)
    {
        Mesh m = TransformExt.Live(mesh);
        m.SetVertices(vertices);
        m.SetUVs(0, uv);
        m.SetColors(colors);
        m.SetTriangles(triangles, 0);
        m.RecalculateNormals();
        m.RecalculateTangents();
        m.RecalculateBounds();
    }

    public static float SmoothDamp1(float cur, float tar, ref float speed, float time) =>
        Mathf.SmoothDamp(cur, tar, ref speed, time, float.PositiveInfinity, Engine.Engine.RequireCurrent().Time.DeltaTime);

    public static Vector3 SmoothDamp3(Vector3 cur, Vector3 tar, ref Vector3 speed, float time) =>
        VectorMath.SmoothDamp(cur, tar, ref speed, time, float.PositiveInfinity, Engine.Engine.RequireCurrent().Time.DeltaTime);

    /// <summary>0 off, 1 on, 2 two-sided, 3 shadows only.</summary>
    public static void SetRendererShadowCastingMode(Renderer renderer, int mode) => TransformExt.Live(renderer).ShadowCastingMode = (ShadowCastingMode)mode;

    public static bool IsSupportARGB32() => CoreContext.Current.SystemInfo.SupportsRenderTextureFormat("ARGB32");

    /// <summary>
    /// Whether half-float render textures really hold what is drawn into them: the first call the device
    /// allows draws white into a 4 × 4 one and reads it back; later calls answer from that probe.
    /// </summary>
    public static bool IsSupportARGBHalf()
    {
        StartupState state = CoreContext.Current.Startup;
        if (!CoreContext.Current.SystemInfo.SupportsRenderTextureFormat(HalfFormat) || state.SupportARGBHalf != -1)
        {
            if (state.SupportARGBHalf == 1)
            {
                return true;
            }

            VORNLog.Info("VORNUtils", "RenderTexture Not Support ARGBHalf");
            return false;
        }

        RenderWorld world = Engine.Engine.RequireCurrent().Rendering;
        RenderTexture probe = world.GetTemporary(new RenderTextureDescriptor(4, 4, RenderTextureFormat.ARGBHalf, 0));
        RenderTexture? active = world.ActiveRenderTexture;
        bool white;
        try
        {
            var material = new Material(world.FindShader("Unlit/Transparent Colored") ?? world.Builtins.UnlitTransparent);
            world.Blit(world.WhiteTexture, probe, material, 0);
            world.ActiveRenderTexture = probe;
            var read = new Texture2D(4, 4, TextureFormat.ARGB32, mipChain: false);
            read.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
            read.Apply();
            white = read.GetPixel(0, 0) == Color.White;
        }
        finally
        {
            world.ActiveRenderTexture = active;
            world.ReleaseTemporary(probe);
        }

        VORNLog.Info("VORNUtils", white ? "RenderTexture Support ARGBHalf Success" : "RenderTexture Support ARGBHalf Error");
        state.SupportARGBHalf = white ? 1 : 0;
        return white;
    }

    /// <summary>
    /// A plane in y = 0 of width × height, shifted by the pivot times the size, with texture coordinates
    /// from the rectangle and one colour: vertices (xL, zB), (xL, zT), (xR, zT), (xR, zB), triangles 0 1 2, 0 2 3.
    /// </summary>
    public static Mesh CreatePlane(float width, float height, float pivotX, float pivotZ, Rect uvRect, Color color)
    {
        float xL = (-width / 2f) - (width * pivotX);
        float xR = (width / 2f) - (width * pivotX);
        float zB = (-height / 2f) - (height * pivotZ);
        float zT = (height / 2f) - (height * pivotZ);
        var mesh = new Mesh("Mesh", [new(xL, 0f, zB), new(xL, 0f, zT), new(xR, 0f, zT), new(xR, 0f, zB)], [0, 1, 2, 0, 2, 3]);
        mesh.SetUVs(0, [
            new Vector2(uvRect.X, uvRect.Y), new Vector2(uvRect.X, uvRect.Y + uvRect.Height),
            new Vector2(uvRect.X + uvRect.Width, uvRect.Y + uvRect.Height), new Vector2(uvRect.X + uvRect.Width, uvRect.Y),
        ]);
        mesh.SetColors([color, color, color, color]);
        return mesh;
    }

    /// <summary>
    /// a1 + (a2 − a1) × (d − d1) ÷ (d2 − d1); with <paramref name="limit"/> d is held inside d1..d2 first.
    /// Equal d1 and d2 give a1 instead of a division by zero.
    /// </summary>
    public static float LinearInterpokation(float d1, float d2, float a1, float a2, float d, bool limit)
    {
        if (limit)
        {
            if (d1 < d2)
            {
                if (d > d2)
                {
                    return a2;
                }

                if (d < d1)
                {
                    return a1;
                }
            }
            else
            {
                if (d > d1)
                {
                    return a1;
                }

                if (d < d2)
                {
                    return a2;
                }
            }
        }

        return d1 == d2 ? a1 : a1 + ((a2 - a1) * (d - d1) / (d2 - d1));
    }

    /// <summary>Where the line through <paramref name="linePoint"/> along <paramref name="lineVector"/> meets y = 0; (0, 0, 0) for a level line.</summary>
    public static Vector3 Tracing(Vector3 lineVector, Vector3 linePoint)
    {
        if (MathF.Abs(lineVector.Y) < 0.000001f)
        {
            return Vector3.Zero;
        }

        float t = linePoint.Y / lineVector.Y;
        return new Vector3(linePoint.X - (t * lineVector.X), 0f, linePoint.Z - (t * lineVector.Z));
    }

    // a script asks for these; a capacity past what any list could hold is refused before it is made
    private static int CheckedCapacity(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, MaxListCapacity);
        return capacity;
    }

    private const int MaxListCapacity = 1 << 24;
}
