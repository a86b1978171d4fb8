using System.Collections;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;
using Vorn.UI.Html;

namespace Vorn.UI;

/// <summary>
/// A text in the HTML subset, laid out by the run's HTML engine and drawn as label and sprite children of
/// this object (see <see cref="UIHtmlDevice"/>). Setting <see cref="html"/> lays it out at once; a pending
/// layout runs in the next frame.
/// </summary>
/// <remarks>
/// Thread: main only. With <see cref="useCache"/> hidden children go to pools shared by every HTML text of
/// the run (at most <see cref="MaxCacheNum"/> each) and drawing takes them from there again.
/// </remarks>
public sealed class UIHtml : Behaviour, ITemplateFields
{
    public enum AutoScrollType
    {
        MANUAL,
        AUTO_TOP,
        AUTO_BOTTOM,
    }

    internal const int LabelChild = 1;
    internal const int SpriteChild = 2;
    internal const string NoRootMessage = "Can't draw without root.";

    /// <summary>Kept for the scripts; the layout takes <see cref="newLineGap"/>.</summary>
    public const int LINE_GAP = 5;

    public string _html = "";
    public int maxLineWidth;
    public int maxLineNums = int.MaxValue;
    public AutoScrollType autoScroll = AutoScrollType.MANUAL;
    public bool isMergeSameTextChunks;
    public bool ignoreSameText;
    public int newLineGap = 5;
    public bool isArabicFlip;
    public bool useCache;

    private bool _changed;
    private HtmlCompiler? _compiler;

    /// <summary>The most children each shared pool keeps; 0 keeps none.</summary>
    public static int MaxCacheNum
    {
        get => UIKit.Current.HtmlMaxCacheNum;
        set => UIKit.Current.HtmlMaxCacheNum = value;
    }

    /// <summary>The most label children one HTML text has had, for the scripts to size the pool by.</summary>
    public static int MaxLabelNum
    {
        get => UIKit.Current.HtmlMaxLabelNum;
        set => UIKit.Current.HtmlMaxLabelNum = value;
    }

    public static int MaxSpriteNum
    {
        get => UIKit.Current.HtmlMaxSpriteNum;
        set => UIKit.Current.HtmlMaxSpriteNum = value;
    }

    public static List<GameObject> cacheLabelList => UIKit.Current.HtmlLabelPool;

    public static List<GameObject> cacheSpriteList => UIKit.Current.HtmlSpritePool;

    public string html
    {
        get => _html;
        set
        {
            value ??= "";
            if (value != _html || ignoreSameText)
            {
                _html = value;
                _changed = true;
                if (Compiler is not null)
                {
                    Layout();
                }
            }
            else if (value.Length == 0)
            {
                HideChildren();
            }
        }
    }

    /// <summary>A layout is pending.</summary>
    public bool isChanged => _changed;

    private HtmlCompiler? Compiler
    {
        get
        {
            if (_compiler is null && !IsDestroyed)
            {
                _compiler = HtmlEngine.Current.CreateCompiler();
            }

            return _compiler;
        }
    }

    /// <summary>Lays the text out in the next frame.</summary>
    public void Execute() => _changed = true;

    public int getCompilerHeight() => _compiler?.CompiledHeight ?? 0;

    public int getDrewHeight() => _compiler?.DrawnHeight ?? 0;

    public int getMaxWidth() => _compiler?.MaxWidth ?? 0;

    public int getLineNum() => _compiler?.LineCount ?? 0;

    /// <summary>The last pooled child of the kind (1 labels, anything else sprites) at full scale, or none.</summary>
    public static GameObject? GetFreeChild(int type)
    {
        List<GameObject> pool = type == LabelChild ? cacheLabelList : cacheSpriteList;
        while (pool.Count > 0)
        {
            GameObject go = pool[^1];
            pool.RemoveAt(pool.Count - 1);

            // a pooled child goes with the text that hid it when that text is destroyed
            if (EngineObject.IsAlive(go))
            {
                go.Transform.LocalScale = Vector3.One;
                return go;
            }
        }

        return null;
    }

    /// <summary>Puts a child into the pool of its kind, shrunk to nothing at its parent's origin.</summary>
    public static void ReturnChild(int type, GameObject? child)
    {
        if (!EngineObject.IsAlive(child))
        {
            return;
        }

        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalScale = Vector3.Zero;
        (type == LabelChild ? cacheLabelList : cacheSpriteList).Add(child);
    }

    /// <summary>Forgets both pools; the children stay where they are.</summary>
    public static void ClearLists()
    {
        cacheLabelList.Clear();
        cacheSpriteList.Clear();
    }

    public static int[] GetCachedNums() => [cacheLabelList.Count, cacheSpriteList.Count];

    /// <summary>Takes "html", the width and line limits, the gap, the scroll, merge, repeat, mirroring and pooling switches.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("html", out SerializedValue text))
        {
            _html = text.AsString();
            _changed = true;
        }

        maxLineWidth = f.IntField("maxLineWidth", maxLineWidth);
        maxLineNums = f.IntField("maxLineNums", maxLineNums);
        autoScroll = f.EnumField("autoScroll", autoScroll);
        isMergeSameTextChunks = f.BoolField("isMergeSameTextChunks", isMergeSameTextChunks);
        ignoreSameText = f.BoolField("ignoreSameText", ignoreSameText);
        newLineGap = f.IntField("newLineGap", newLineGap);
        isArabicFlip = f.BoolField("isArabicFlip", isArabicFlip);
        useCache = f.BoolField("useCache", useCache);
    }

    /// <summary>The HTML text whose transform <paramref name="userData"/> is, when it is one.</summary>
    internal static UIHtml? RootOf(object? userData) =>
        userData is Transform { IsDestroyed: false } t ? t.GameObject.GetComponent<UIHtml>() : null;

    /// <summary>A child to draw into: a pooled one when this text pools, otherwise a new object of that name.</summary>
    internal GameObject TakeChild(int type, string name)
    {
        GameObject go = (useCache ? GetFreeChild(type) : null) ?? new GameObject(name);
        go.Layer = GameObject.Layer;
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalScale = Vector3.One;
        return go;
    }

    protected override void Update()
    {
        if (_changed && Compiler is not null)
        {
            Layout();
        }
    }

    protected override void OnTeardown()
    {
        _compiler?.Release();
        _compiler = null;
    }

    private void Layout()
    {
        HtmlCompiler compiler = Compiler!;
        compiler.MergeSameTextChunks = isMergeSameTextChunks;
        compiler.Compile(_html, maxLineWidth > 0 ? maxLineWidth : Engine.Screen.Width, newLineGap);
        HideChildren();
        compiler.Draw(Engine.Time.DeltaTime, Transform, maxLineNums);
        _changed = false;
        if (autoScroll != AutoScrollType.MANUAL && IsActiveAndEnabled)
        {
            StartCoroutine(ResetScrollAtEndOfFrame());
        }
    }

    private void HideChildren()
    {
        int labels = 0, sprites = 0;
        int keep = MaxCacheNum;
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject go = Transform.GetChild(i).GameObject;
            bool label = go.GetComponent<UILabel>() is not null;
            bool sprite = !label && go.GetComponent<UISprite>() is not null;
            labels += label ? 1 : 0;
            sprites += sprite ? 1 : 0;
            if (!useCache || !(label || sprite))
            {
                Discard(go);
                continue;
            }

            if (go.Transform.LocalScale.X <= 0f)
            {
                continue;
            }

            List<GameObject> pool = label ? cacheLabelList : cacheSpriteList;
            if (pool.Count < keep)
            {
                ReturnChild(label ? LabelChild : SpriteChild, go);
            }
            else
            {
                Discard(go);
            }
        }

        MaxLabelNum = Math.Max(MaxLabelNum, labels);
        MaxSpriteNum = Math.Max(MaxSpriteNum, sprites);
    }

    // taken out of the tree at once, so a second layout in the same frame neither sees nor pools it
    private static void Discard(GameObject go)
    {
        go.SetActive(false);
        go.Transform.SetParent(null, false);
        Destroy(go);
    }

    private IEnumerator ResetScrollAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        UITools.FindInParents<UIScrollView>(GameObject)?.ResetPosition();
    }
}
