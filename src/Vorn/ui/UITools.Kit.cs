using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Files;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.UI;

/// <summary>The kit's tools for events and files: colliders sized to widgets, the UI camera's class-wide handlers, the clipboard, files in the data folder.</summary>
public static partial class UITools
{
    private const string LogTag = "UITools";

    /// <summary>
    /// A trigger box on <paramref name="go"/> sized to its widgets (the one there, or else the widget bounds
    /// of its tree), flat in depth, so the UI camera hits it; an existing box is sized again.
    /// </summary>
    public static BoxCollider? AddWidgetCollider(GameObject? go) => AddWidgetCollider(go, false);

    public static BoxCollider? AddWidgetCollider(GameObject? go, bool considerInactive)
    {
        if (!EngineObject.IsAlive(go))
        {
            return null;
        }

        BoxCollider box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        UpdateWidgetCollider(box, considerInactive);
        return box;
    }

    /// <summary>Sizes the box on <paramref name="go"/> to its widgets again.</summary>
    public static void UpdateWidgetCollider(GameObject? go)
    {
        if (EngineObject.IsAlive(go) && go.GetComponent<BoxCollider>() is { } box)
        {
            UpdateWidgetCollider(box, false);
        }
    }

    /// <summary>Sizes <paramref name="box"/> to the widgets of its object: the widget there, else those of its tree.</summary>
    public static void UpdateWidgetCollider(BoxCollider? box, bool considerInactive)
    {
        if (!EngineObject.IsAlive(box))
        {
            return;
        }

        Transform t = box.Transform;
        Bounds b;
        if (box.GameObject.GetComponent<UIWidget>() is { } widget)
        {
            Vector4 d = widget.drawingDimensions;
            b = Bounds.FromMinMax(new Vector3(d.X, d.Y, 0f), new Vector3(d.Z, d.W, 0f));
        }
        else
        {
            b = CalculateRelativeWidgetBounds(t, t, considerInactive);
        }

        box.Center = new Vector3(b.Center.X, b.Center.Y, 0f);
        box.Size = new Vector3(b.Size.X, b.Size.Y, 0f);
    }

    /// <summary>The class-wide click handler of the UI cameras.</summary>
    public static void SetUICameraOnClickDelegate(UICamera.VoidDelegate? handler) => UICamera.onClick = handler;

    /// <summary>The class-wide drag-start handler of the UI cameras.</summary>
    public static void SetUICameraOnDragStartDelegate(UICamera.VoidDelegate? handler) => UICamera.onDragStart = handler;

    /// <summary>The first camera that draws <paramref name="layer"/>: a UI camera's first, else any enabled camera's.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        if (UICamera.FindCameraForLayer(layer)?.cachedCamera is { } ui)
        {
            return ui;
        }

        int bit = 1 << layer;
        foreach (Camera cam in Camera.AllCameras)
        {
            if ((cam.CullingMask & bit) != 0)
            {
                return cam;
            }
        }

        return null;
    }

    /// <summary>The window's clipboard text.</summary>
    public static string clipboard
    {
        get => Vorn.Engine.Engine.RequireCurrent().Clipboard.GetText();
        set => Vorn.Engine.Engine.RequireCurrent().Clipboard.SetText(value ?? "");
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to the file <paramref name="fileName"/> in the data folder, or deletes it
    /// for none. The name is a plain file name; false when it is not, or the file cannot be written.
    /// </summary>
    public static bool Save(string? fileName, byte[]? bytes)
    {
        if (DataFile(fileName) is not { } path)
        {
            return false;
        }

        try
        {
            if (bytes is null)
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }

                return true;
            }

            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Warning(LogTag, "{0} was not saved: {1}", fileName, e.Message);
            return false;
        }
    }

    /// <summary>The bytes of the file <paramref name="fileName"/> in the data folder, or none when there is none.</summary>
    public static byte[]? Load(string? fileName)
    {
        if (DataFile(fileName) is not { } path || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VORNLog.Warning(LogTag, "{0} was not read: {1}", fileName, e.Message);
            return null;
        }
    }

    // a plain name inside the data folder: no folders, no steps out of it
    private static string? DataFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(['/', '\\']) >= 0)
        {
            VORNLog.Warning(LogTag, "refused the file name \"{0}\": a plain name in the data folder is needed", fileName ?? "");
            return null;
        }

        return SafePath.Resolve(VORNDef.DataPath, fileName);
    }
}
