using System.Numerics;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Client.Tests;

/// <summary>
/// Labels drawn through the window's GL device in a child process, one a row over a dark blue ground:
/// English, Arabic (shaped, right to left), Chinese, markup (a gold word, bold, underline), a red shadow
/// and a blue outline. One UI pixel per screen pixel, the origin at the centre.
/// </summary>
internal static class TextScenario
{
    public const int Width = 360;
    public const int Height = 300;
    public const int Row = 44;

    public const string English = "Dinosaurs roam the valley.";
    public const string Arabic = "الديناصورات تجوب الوادي";
    public const string Chinese = "恐龙在山谷中漫步。";
    public const string Markup = "[ffd700]Gold[-], [b]bold[/b], [u]under[/u]";
    public const string Shadow = "Shadow";
    public const string Outline = "Outline";

    public static readonly Color Ground = new(0.1f, 0.1f, 0.3f, 1f);

    /// <summary>The centre of row <paramref name="row"/> (0 at the top) in UI pixels, y up.</summary>
    public static Vector2 RowCentre(int row) => new(0, (Height / 2) - 40 - (row * Row));

    /// <summary>The window pixel of a point in UI pixels.</summary>
    public static (int X, int Y) Pixel(Vector2 ui) => ((int)((Width / 2) + ui.X), (int)((Height / 2) - ui.Y));

    public static int Run(string screenshot, TextWriter report) => KitScenario.RunInWindow(Width, Height, screenshot, report, Build);

    private static void Build()
    {
        GameObject root = FirstScene.BuildLoadingUIRoot();
        root.GetComponent<UIRoot>()!.minimumHeight = 1;
        Camera camera = root.GetComponentInChildren<Camera>()!;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Ground;
        camera.Enabled = true;
        GameObject panel = UITools.AddChild(root);
        panel.AddComponent<UIPanel>().depth = 1;
        UIFont font = UIFont.Create("Text", "DejaVu Sans", "Noto Sans Arabic", "Noto Sans CJK SC");

        Label(panel, font, 0, English);
        UILabel arabic = Label(panel, font, 1, Arabic);
        arabic.isCustomLabel = true;
        arabic.ProcessText();
        Label(panel, font, 2, Chinese);
        Label(panel, font, 3, Markup);

        UILabel shadow = Label(panel, font, 4, Shadow);
        shadow.effectStyle = UILabel.Effect.Shadow;
        shadow.effectColor = Color.Red;
        shadow.effectDistance = new Vector2(3, 3);

        UILabel outline = Label(panel, font, 5, Outline);
        outline.effectStyle = UILabel.Effect.Outline;
        outline.effectColor = Color.Blue;
        outline.effectDistance = new Vector2(2, 2);
    }

    private static UILabel Label(GameObject parent, UIFont font, int row, string text)
    {
        UILabel label = UITools.AddWidget<UILabel>(parent, row);
        label.font = font;
        label.fontSize = 24;
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.SetDimensions(Width - 20, Row - 4);
        label.alignment = UIText.Alignment.Center;
        label.Transform.LocalPosition = new Vector3(RowCentre(row), 0f);
        label.text = text;
        return label;
    }
}
