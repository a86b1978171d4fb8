using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Game;

/// <summary>
/// The painting mini-game's brush: paints black capsule strokes of radius <see cref="rapid"/> onto a white
/// canvas half the size of a 1080-wide reference layout, following the first touch, counts the painted
/// pixels, stops at <see cref="maxPercent"/> coverage, and keeps the canvas in the data folder's
/// "Tmp/tex_brush" (<see cref="BrushCanvasFile"/>) across restarts.
/// </summary>
/// <remarks>
/// A saved canvas of another size, version or length is refused with a warning and the canvas starts white.
/// Strokes are clipped to the canvas, whatever <see cref="standardSize"/> says after <see cref="Init"/>; a
/// radius of 0 or less paints nothing. Thread: main only.
/// </remarks>
public sealed class Brush : Behaviour
{
    public const string CanvasFile = "Tmp/tex_brush";
    public const float ReferenceWidth = 1080f;

    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_black = new(0, 0, 0, 255);

    public float rapid = 18f;
    public Texture2D? tex;
    public Vector2 standardSize = new(1080f, 1560f);
    public Vector2 texSize = new(1080f, 1560f);
    public Vector2 offset = new(0f, 54f);
    public float maxPercent;
    public bool touchEnabled = true;
    public Camera? camera;
    public Vector3 mousePos;
    public Vector3 lastPos;
    public bool drawOver = true;
    public Color32[] colors = [];
    public int blackCount;
    public byte[]? texData;
    public bool inited;
    public Color white = Color.White;
    public Color black = Color.Black;

    /// <summary>Prepares the canvas once: the saved painting when there is a good one, else white.</summary>
    public void Init()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        if (!Canvas(out Texture2D canvas))
        {
            return;
        }

        int width = (int)standardSize.X / 2, height = (int)standardSize.Y / 2;
        if (width <= 0 || height <= 0 || width > BrushCanvasFile.MaxSide || height > BrushCanvasFile.MaxSide)
        {
            Vorn.Core.VORNLog.Warning("Brush", $"{Name}: a canvas of {width} x {height} cannot be made.");
            return;
        }

        canvas.Reinitialize(width, height, TextureFormat.RGBA32, false);
        colors = new Color32[width * height];
        texData = ReadSaved(width, height);
        if (texData is not null)
        {
            canvas.SetPixels32(colors);
        }
        else
        {
            Array.Fill(colors, s_white);
            canvas.SetPixels32(colors);
            texData = BrushCanvasFile.Write(width, height, colors);
        }

        canvas.Apply(false);
        foreach (Color32 c in colors)
        {
            if (c.R < 128)
            {
                blackCount++;
            }
        }
    }

    /// <summary>Makes the whole canvas white again and the coverage 0.</summary>
    public void Clear()
    {
        if (!Canvas(out Texture2D canvas))
        {
            return;
        }

        // the working copy is whitened too, or the next stroke would bring the old painting back
        if (colors.Length != canvas.Width * canvas.Height)
        {
            colors = new Color32[canvas.Width * canvas.Height];
        }

        Array.Fill(colors, s_white);
        canvas.SetPixels32(colors);
        canvas.Apply(false);
        texData = BrushCanvasFile.Write(canvas.Width, canvas.Height, colors);
        blackCount = 0;
    }

    /// <summary>Writes the canvas to the data folder's "Tmp/tex_brush".</summary>
    public void Save()
    {
        if (!Canvas(out Texture2D canvas) || colors.Length != canvas.Width * canvas.Height)
        {
            return;
        }

        texData = BrushCanvasFile.Write(canvas.Width, canvas.Height, colors);
        FileUtils.WriteFile(CanvasFile, texData);
    }

    /// <summary>The covered share of the canvas, 0 to 1.</summary>
    public float GetPercent() => blackCount / (standardSize.X * 0.5f * (standardSize.Y * 0.5f));

    /// <summary>A screen position in pixels to the canvas pixel it paints.</summary>
    public Vector2 FixPosition(Vector2 position)
    {
        Screen screen = Engine.Screen;
        float w = MathF.Max(1, screen.Width), h = MathF.Max(1, screen.Height);
        float k = ReferenceWidth / w;
        float x1 = (k * position.X) - (offset.X + ((ReferenceWidth - texSize.X) * 0.5f));
        float y1 = (k * position.Y) - (offset.Y + (((h * ReferenceWidth / w) - texSize.Y) * 0.5f));
        float x2 = standardSize.X * x1 / texSize.X;
        float y2 = standardSize.Y * y1 / texSize.Y;
        return new Vector2(x2 * 0.5f, y2 * 0.5f);
    }

    /// <summary>Paints the stroke segment from <paramref name="lastPos"/> to <paramref name="mouPos"/> (canvas pixels).</summary>
    public void DrawTex(Vector3 mouPos, Vector3 lastPos)
    {
        if (!Canvas(out Texture2D canvas) || GetPercent() >= maxPercent || !(rapid > 0f)
            || colors.Length != canvas.Width * canvas.Height
            || !float.IsFinite(mouPos.X + mouPos.Y + lastPos.X + lastPos.Y))
        {
            return;
        }

        int width = canvas.Width, height = canvas.Height;
        int x0 = (int)MathF.Max(0f, MathF.Min(mouPos.X, lastPos.X) - rapid);
        int x1 = (int)MathF.Min(MathF.Min(standardSize.X * 0.5f, width), MathF.Max(mouPos.X, lastPos.X) + rapid);
        int y0 = (int)MathF.Max(0f, MathF.Min(mouPos.Y, lastPos.Y) - rapid);
        int y1 = (int)MathF.Min(MathF.Min(standardSize.Y * 0.5f, height), MathF.Max(mouPos.Y, lastPos.Y) + rapid);
        Vector2 a = new(lastPos.X, lastPos.Y), b = new(mouPos.X, mouPos.Y);
        float r2 = rapid * rapid;
        float lengthSquared = Vector2.DistanceSquared(a, b);
        Vector2 d = lengthSquared > 0f ? Vector2.Normalize(b - a) : Vector2.Zero;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (!InStroke(new Vector2(x, y), a, b, d, lengthSquared, r2))
                {
                    continue;
                }

                int i = x + (width * y);
                if (colors[i].R >= 128)
                {
                    blackCount++;
                }

                colors[i] = s_black;
            }
        }

        canvas.SetPixels32(colors);
        canvas.Apply(false);
    }

    protected override void Start() => Init();

    protected override void Update()
    {
        Input input = Engine.Input;
        if (!touchEnabled || input.TouchCount == 0)
        {
            return;
        }

        Touch touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began or TouchPhase.Moved:
            {
                Vector2 p = FixPosition(touch.Position);
                mousePos = new Vector3(p.X, p.Y, 0f);
                if (drawOver)
                {
                    lastPos = mousePos;
                    drawOver = false;
                }

                DrawTex(mousePos, lastPos);
                lastPos = mousePos;
                break;
            }

            case TouchPhase.Ended:
                drawOver = true;
                break;
        }
    }

    // the capsule round the segment a-b: the disc at a behind it, the band along it, the disc at b beyond it
    private static bool InStroke(Vector2 q, Vector2 a, Vector2 b, Vector2 d, float lengthSquared, float r2)
    {
        Vector2 v = q - a;
        float t = Vector2.Dot(d, v);
        if (t < 0f && v.LengthSquared() / r2 < 1f)
        {
            return true;
        }

        if (t >= 0f && t * t < lengthSquared && (v - (d * t)).LengthSquared() / r2 < 1f)
        {
            return true;
        }

        return Vector2.DistanceSquared(q, b) / r2 < 1f;
    }

    private bool Canvas(out Texture2D canvas)
    {
        canvas = tex!;
        return tex is not null && IsAlive(tex) && tex.IsReadable;
    }

    private byte[]? ReadSaved(int width, int height)
    {
        if (!FileUtils.IsFileInData(CanvasFile))
        {
            return null;
        }

        // the file is read only when its length can be a canvas of this size
        long expected = BrushCanvasFile.HeaderSize + ((long)width * height * 4);
        var info = new FileInfo(FileUtils.GetDataPath(CanvasFile));
        if (!info.Exists || info.Length != expected)
        {
            Vorn.Core.VORNLog.Warning("Brush", $"{Name}: \"{CanvasFile}\" is {(info.Exists ? info.Length : 0)} bytes, not {expected}; the canvas starts white.");
            return null;
        }

        byte[]? bytes = FileUtils.ReadFileBytesInData(CanvasFile);
        string? refusal = bytes is null ? "it cannot be read" : BrushCanvasFile.Read(bytes, width, height, colors);
        if (refusal is not null)
        {
            Vorn.Core.VORNLog.Warning("Brush", $"{Name}: \"{CanvasFile}\" is refused ({refusal}); the canvas starts white.");
            return null;
        }

        return bytes;
    }
}
