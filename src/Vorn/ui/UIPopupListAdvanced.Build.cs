/*
 * Builds the drop-down object each time the list opens, and reads the list's settings from a
 * template. Build fixes the selection and the panel, measures the box to hang from, then makes the
 * background, the highlight and the rows, and last sizes, animates and places the whole. Steps
 * hand on results through fields: AnchorBox stores the world position that decides above or below,
 * and AddRow needs the highlight to exist. The same fields later serve key navigation,
 * highlighting and closing. Positions are worked out in the panel's space, so the object moves to
 * its final parent at the very end.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.UI;

public partial class UIPopupListAdvanced
{
    /// <summary>The depth of the drop-down's own panel: above every screen.</summary>
    public const int DropDownPanelDepth = 1000000;

    /// <summary>
    /// Show calls this after checking that no drop-down exists and that there are a font and rows.
    /// Without a selection or a panel it returns before anything is created.
    /// </summary>
    private void Build()
    {
        _labelList.Clear();
        StopCloseIfUnselected();

        // The selection is read back after being set, so _selection holds what the camera reports;
        // CloseIfUnselected compares against that same property to decide when to close.
        GameObject? selected = UICamera.hoveredObject ?? GameObject;
        UICamera.selectedObject = selected;
        _selection = UICamera.selectedObject;
        source = _selection;
        if (_selection is null)
        {
            VORNLog.Error(LogTag, "Popup list needs a source object...");
            return;
        }

        // OnClick ignores a click in this frame; otherwise the click that opened the list could go
        // on to choose the highlighted row.
        _openFrame = Time.FrameCount;
        _panel ??= UIPanel.Find(Transform);
        if (_panel is not { } panel)
        {
            return;
        }

        // Once mChild is set, Show refuses to open another drop-down, and CloseSelf has an object
        // to destroy.
        GameObject child = new("Drop-down List") { Layer = GameObject.Layer };
        mChild = child;
        if (separatePanel)
        {
            if (GetComponent<Collider>() is not null)
            {
                child.AddComponent<RigidBody>().IsKinematic = true;
            }

            // With its own panel the drop-down sorts by the panel's depth, so its widgets can
            // count from depth 0 below.
            UIPanel own = child.AddComponent<UIPanel>();
            own.depth = DropDownPanelDepth;
            own.sortingOrder = panel.sortingOrder;
        }

        // Set before the open handler runs, so a handler that asks for current or isOpen already
        // sees this list. A handler that throws is logged and the building goes on.
        current = this;
        Guard(() => activeChangeDelegate?.Invoke(true), "open handler");

        Transform panelTransform = panel.Transform;
        Transform finalParent = panelTransform;
        if (separatePanel)
        {
            UIRoot? root = UITools.FindInParents<UIRoot>(panel.GameObject);
            // The final parent is the root above the panel, else the first listed root, else the
            // panel itself.
            finalParent = root?.Transform ?? (UIRoot.list.Count > 0 ? UIRoot.list[0].Transform : panelTransform);
        }

        Transform ct = child.Transform;
        // The child hangs under the panel while it is built, because AnchorBox and Place give
        // local positions in that panel's space.
        ct.SetParent(panelTransform, false);
        (Vector3 min, Vector3 max) = AnchorBox(panel, ct);

        // The watcher yields once before its first check, so the selection is not compared in the
        // frame of opening.
        _closeIfUnselected = StartCoroutine(CloseIfUnselected());
        ct.LocalRotation = Quaternion.Identity;
        // One scale shrinks the whole list: 30 rows of 40 units need 1200, so a limit of 1080
        // gives 0.9. A list that fits keeps 1.
        float s = fitScale;
        ct.LocalScale = new Vector3(s, s, s);

        // Layers count up from here: background at depth, highlight and row sprites at depth + 1,
        // row texts at depth + 3. In a shared panel they start from the next depth calculated for
        // it.
        int depth = separatePanel ? 0 : UITools.CalculateNextDepth(panel.GameObject);
        if (MakeSprite(child, background2DSprite, backgroundSprite, depth) is not { } background)
        {
            return;
        }

        _background = background;
        bool placeAbove = position == Position.Above;
        // Viewport height runs from 0 at the bottom to 1 at the top, so an anchor at 0.3 opens
        // above and one at 0.7 below. Without a camera, Auto opens below.
        if (position == Position.Auto && UICamera.FindCameraForLayer(_selection.Layer)?.cachedCamera is { } cam)
        {
            placeAbove = cam.WorldToViewportPoint(_startingPosition).Y < 0.5f;
        }

        // With the pivot at the top, the background grows downwards from the child's origin, as
        // the rows do; Place relies on this too.
        background.pivot = UIWidget.Pivot.Top;
        background.color = backgroundColor;
        // A positive overlap shifts the background towards the button in both cases: down when the
        // list is above it, up when below.
        background.Transform.LocalPosition = new Vector3(0f, placeAbove ? -overlap : overlap, 0f);

        if (MakeSprite(child, highlight2DSprite, highlightSprite, depth + 1) is not { } highlight)
        {
            return;
        }

        highlight.pivot = UIWidget.Pivot.Center;
        highlight.color = highlightColor;
        // Stored before the rows are made, since Highlight returns at once while this field is
        // empty and AddRow calls it for the chosen row.
        _highlight = highlight;

        // A value whose row has gone is forgotten, which lets AddRow highlight the first row
        // instead.
        if (_selectedItem is not null && !items.Contains(_selectedItem))
        {
            _selectedItem = null;
        }

        int unit = unitHeight;
        // Rows are centred on y, so the first lies half a row down: with a unit of 40 and no
        // overlap the centres are -20, -60 and -100. The halving is in whole numbers, so a unit of
        // 45 gives -22.
        float y = (-unit / 2) - overlap;
        float total = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            if (!AddRow(child, i, depth, y))
            {
                return;
            }

            y -= unit;
            total += unit;
        }

        foreach (UILabel row in _labelList)
        {
            AddRowCollider(row);
        }

        // The sizes must be final before AnimateScale and Place, which both read the background's
        // height. Three rows of 40 make 120, which wins over a backgroundHeight of 100.
        background.width = backgroundWidth;
        background.height = (int)MathF.Round(MathF.Max(total, backgroundHeight));
        highlight.width = highlightWidth;
        highlight.height = highlightHeight;

        if (isAnimated)
        {
            AnimateColor(background);
            float timeScale = Time.TimeScale;
            // The background fades in at any time scale, but a scale between 0 and 0.1, such as
            // 0.05, skips the slide and the unfolding.
            if (timeScale == 0f || timeScale >= 0.1f)
            {
                // y now lies one row past the last. With three rows of 40 it is -140, and adding a
                // labelHeight of 40 gives -100, the last row's centre, where the slide starts when
                // the list is above.
                float bottom = y + labelHeight;
                Animate(highlight, placeAbove, bottom);
                foreach (UILabel row in _labelList)
                {
                    Animate(row, placeAbove, bottom);
                }

                AnimateScale(background, placeAbove, bottom);
            }
        }

        Place(panel, ct, min, max, placeAbove, s, background);
        // Moved last, keeping its world placement, so the position found in the panel's space
        // still holds under another parent.
        ct.SetParent(finalParent, true);
    }

    /// <summary>The box the drop-down hangs from, in the panel's space; the drop-down is put at its bottom centre.</summary>
    private (Vector3 Min, Vector3 Max) AnchorBox(UIPanel panel, Transform ct)
    {
        Transform panelTransform = panel.Transform;
        // A list opened by hand from some other object hangs from the last pointer position. The
        // box then has no size, so both corners are the same point.
        if (openOn == OpenOn.Manual && !ReferenceEquals(_selection, GameObject) && AnchorCamera(panel) is { } cam)
        {
            Vector2 at = UICamera.lastEventPosition;
            Vector3 world = cam.ScreenToWorldPoint(new Vector3(at.X, at.Y, 0f));
            Vector3 local = panelTransform.InverseTransformPoint(world);
            ct.LocalPosition = local;
            _startingPosition = ct.Position;
            return (local, local);
        }

        (Vector3 min, Vector3 max) = OwnBounds(panelTransform);
        // A box from (-100, -20) to (100, 20) puts the child at (0, -20). The world position is
        // kept because the Auto choice tests it against the camera.
        ct.LocalPosition = new Vector3((min.X + max.X) / 2f, min.Y, 0f);
        _startingPosition = ct.Position;
        return (min, max);
    }

    /// <summary>The box of the widgets on this object itself (not its children), in <paramref name="relativeTo"/>'s space.</summary>
    private (Vector3 Min, Vector3 Max) OwnBounds(Transform relativeTo)
    {
        Engine.Mathematics.Bounds b = UITools.RelativeBounds(relativeTo, GetComponents<UIWidget>(), false, Transform.Position);
        return (b.Min, b.Max);
    }

    /// <summary>
    /// A picture wins over the atlas sprite. With neither a picture nor an atlas the result is
    /// null, which tells the caller to stop building.
    /// </summary>
    private UIBasicSprite? MakeSprite(GameObject parent, Sprite? picture, string? spriteName, int depth)
    {
        if (picture is not null)
        {
            UI2DSprite sprite = UITools.AddWidget<UI2DSprite>(parent, depth);
            sprite.sprite2D = picture;
            return sprite;
        }

        if (atlas is null)
        {
            return null;
        }

        UISprite s = UITools.AddSprite(parent, atlas, spriteName, depth);
        return s;
    }

    /// <returns>False when the row's sprite could not be made (no atlas): the building stops there.</returns>
    private bool AddRow(GameObject child, int i, int depth, float y)
    {
        string item = items[i];
        UILabel label = UITools.AddWidget<UILabel>(child, depth + 3);
        label.GameObject.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.pivot = UIWidget.Pivot.Center;
        label.bitmapFont = bitmapFont;
        if (trueTypeFont is not null)
        {
            label.trueTypeFont = trueTypeFont;
        }

        label.fontSize = fontSize;
        // A label is never wider than the background: a labelWidth of 200 on a background of 180
        // gives 180.
        label.width = Math.Min(backgroundWidth, labelWidth);
        label.height = labelHeight;
        label.fontStyle = fontStyle;
        label.text = isLocalized ? Localization.Get(item) : item;
        label.modifier = textModifier;
        label.color = textColor;
        label.Transform.LocalPosition = new Vector3(0f, y, -1f);
        label.overflowMethod = UILabel.Overflow.ShrinkContent;
        label.alignment = alignment;
        label.symbolStyle = UIText.SymbolStyle.Colored;
        CopyRightToLeft(label);

        UIEventListener listener = UIEventListener.Get(label.GameObject);
        listener.onHover = OnItemHover;
        listener.onPress = OnItemPress;
        listener.onClick = OnItemClick;
        // The listener carries the raw item, not the localised text, because OnItemClick makes it
        // the value and the data and callback lookups search items for it.
        listener.parameter = item;

        // The sprite is a child of the label, so it slides along with the row, and Highlight can
        // hide it by scaling the label's children down.
        if (MakeSprite(label.GameObject, label2DSprite, labelSprite, depth + 1) is not { } rowSprite)
        {
            return false;
        }

        rowSprite.pivot = UIWidget.Pivot.Center;
        rowSprite.width = Math.Min(backgroundWidth, labelSpriteWidth);
        rowSprite.height = labelSpriteHeight;

        // Done once the label has its position and its sprite, since Highlight uses both. If
        // several rows equal the chosen text, the last one built ends up highlighted; with nothing
        // chosen, the first row is.
        if (string.Equals(item, _selectedItem, StringComparison.Ordinal) || (i == 0 && string.IsNullOrEmpty(_selectedItem)))
        {
            Highlight(label, true);
        }

        _labelList.Add(label);
        return true;
    }

    // rows read right-to-left text as the button's own label does, so a row in another script than the game's shows right
    private void CopyRightToLeft(UILabel row)
    {
        // The button's label is the first one found on this object or below it. Without one the
        // row keeps its own text settings.
        if (GetComponentInChildren<UILabel>() is not { } own || ReferenceEquals(own, row))
        {
            return;
        }

        row.AutoFixArabic = own.AutoFixArabic;
        row.isCustomLabel = own.isCustomLabel;
        row.arabicType = own.arabicType;
    }

    private void AddRowCollider(UILabel row)
    {
        // Automatic resizing is turned off so that the size set here stays. The box covers the
        // larger of label and sprite on each axis: 200 x 40 and 220 x 36 give 220 x 40.
        row.autoResizeBoxCollider = false;
        BoxCollider? box = UITools.AddWidgetCollider(row.GameObject);
        if (box is not null)
        {
            box.Center = Vector3.Zero;
            box.Size = new Vector3(Math.Max(labelSpriteWidth, labelWidth), Math.Max(labelSpriteHeight, labelHeight), 1f);
        }
    }

    /// <summary>Lines the drop-down up with its button, above or below, then moves it back on screen.</summary>
    private void Place(UIPanel panel, Transform ct, Vector3 min, Vector3 max, bool placeAbove, float s, UIWidget background)
    {
        // Edges are in the panel's space and use the scaled size. For a button from -20 to 20 and
        // a list 120 high at scale 1, above spans 20 to 140 and below spans -20 to -140.
        float h = background.height, w = background.width;
        float bottom, top;
        if (placeAbove)
        {
            bottom = max.Y;
            top = max.Y + (s * h);
        }
        else
        {
            top = min.Y;
            bottom = min.Y - (s * h);
        }

        float left, right;
        switch (dropListAlignment)
        {
            case DropListAlignment.Right:
                right = max.X;
                left = max.X - (s * w);
                break;
            case DropListAlignment.Left:
                left = min.X;
                right = min.X + (s * w);
                break;
            default:
                // Half the extra width goes to each side: a 300 wide list on a button from -50 to
                // 150 runs from -100 to 200, both centred on 50.
                left = min.X - (((s * w) - (max.X - min.X)) / 2f);
                right = left + (s * w);
                break;
        }

        // The child sits at the list's top edge, where the background's pivot is. The offset
        // pushes it away from the button either way: with 2, a top of 140 becomes 142 above, and
        // -20 becomes -22 below.
        Vector3 at = new((left + right) / 2f, placeAbove ? top + mDropListYOffset : top - mDropListYOffset, min.Z);
        ct.LocalPosition = at;

        UIPanel outer = panel;
        // Climbs to the outermost panel, whose bounds the list is held to; an inner panel may
        // cover just a part of the screen.
        while (outer.Transform.Parent is { } up && UIPanel.Find(up) is { } above)
        {
            outer = above;
        }

        Transform panelTransform = panel.Transform;
        Transform outerTransform = outer.Transform;
        float adjust = UIRoot.GetPixelSizeAdjustment(GameObject);
        // The factor divides the corners below, so zero, NaN and infinity are replaced by 1.
        if (adjust == 0f || !float.IsFinite(adjust))
        {
            adjust = 1f;
        }

        // The corners go through world space into the outer panel's space, because that panel
        // measures its constraint there.
        Vector3 a = outerTransform.InverseTransformPoint(panelTransform.TransformPoint(new Vector3(left, bottom, 0f))) / adjust;
        Vector3 b = outerTransform.InverseTransformPoint(panelTransform.TransformPoint(new Vector3(right, top, 0f))) / adjust;
        Vector3 offset = outer.CalculateConstrainOffset(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        Vector3 p = ct.LocalPosition + offset;
        // X and Y are rounded to whole units, while Z stays as it was.
        ct.LocalPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z);
    }

    private void ApplyTemplateFields(TemplateFieldReader f, TemplateReferences references)
    {
        // A template without this field leaves the atlas alone, but a field that resolves to none
        // of these kinds clears it. eventReceiver below follows the same rule.
        if (f.Has("atlas", out _))
        {
            atlas = f.ObjectField("atlas") switch
            {
                UIAtlas a => a,
                GameObject go => go.GetComponent<UIAtlas>(),
                ObjectTemplate template => UIKit.Current.AtlasFromTemplate(template),
                _ => null,
            };
        }

        // Unlike the atlas, a font that is present but cannot be resolved keeps the current one,
        // since FontField returns null in both cases.
        trueTypeFont = FontField(f, "trueTypeFont") ?? trueTypeFont;
        bitmapFont = FontField(f, "bitmapFont") ?? bitmapFont;
        if (f.Has("eventReceiver", out _))
        {
            eventReceiver = f.ObjectField("eventReceiver") switch
            {
                GameObject go => go,
                Component c => c.GameObject,
                _ => null,
            };
        }

        // The current value is passed as the fallback here and in the similar reads below, so a
        // template needs to hold just the settings it changes.
        fontSize = f.IntField("fontSize", fontSize);
        fontStyle = f.EnumField("fontStyle", fontStyle);
        backgroundSprite = Text(f, "backgroundSprite", backgroundSprite);
        highlightSprite = Text(f, "highlightSprite", highlightSprite);
        labelSprite = Text(f, "labelSprite", labelSprite);
        position = f.EnumField("position", position);
        selection = f.EnumField("selection", selection);
        alignment = f.EnumField("alignment", alignment);
        if (f.Has("items", out SerializedValue list))
        {
            items.Clear();
            foreach (SerializedValue v in list.AsList())
            {
                items.Add(v.AsString());
            }
        }

        // rows without data carry their text, rows without a callback none: the three lists stay parallel
        while (itemData.Count < items.Count)
        {
            // The count is also the next free index: with three items and one data value, rows 1
            // and 2 get their own text.
            itemData.Add(items[itemData.Count]);
        }

        while (itemCallbacks.Count < items.Count)
        {
            itemCallbacks.Add(null);
        }

        textColor = f.ColorField("textColor", textColor);
        backgroundColor = f.ColorField("backgroundColor", backgroundColor);
        highlightColor = f.ColorField("highlightColor", highlightColor);
        highLightTextColor = f.ColorField("highLightTextColor", highLightTextColor);
        isAnimated = f.BoolField("isAnimated", isAnimated);
        isLocalized = f.BoolField("isLocalized", isLocalized);
        textModifier = f.EnumField("textModifier", textModifier);
        separatePanel = f.BoolField("separatePanel", separatePanel);
        disableHoverHighlight = f.BoolField("disableHoverHighlight", disableHoverHighlight);
        overlap = f.IntField("overlap", overlap);
        openOn = f.EnumField("openOn", openOn);
        keepValue = f.BoolField("keepValue", keepValue);
        functionName = Text(f, "functionName", functionName);
        backgroundWidth = f.IntField("backgroundWidth", backgroundWidth);
        backgroundHeight = f.IntField("backgroundHeight", backgroundHeight);
        labelSpriteWidth = f.IntField("labelSpriteWidth", labelSpriteWidth);
        labelSpriteHeight = f.IntField("labelSpriteHeight", labelSpriteHeight);
        highlightWidth = f.IntField("highlightWidth", highlightWidth);
        highlightHeight = f.IntField("highlightHeight", highlightHeight);
        padding = Vector2Int.Truncate(f.Vector2Field("padding", new System.Numerics.Vector2(padding.X, padding.Y)));
        labelWidth = f.IntField("labelWidth", labelWidth);
        labelHeight = f.IntField("labelHeight", labelHeight);
        mDropListYOffset = f.FloatField("mDropListYOffset", mDropListYOffset);
        dropListAlignment = f.EnumField("dropListAlignment", dropListAlignment);
        // Written to the field, not through value, so no change callbacks run while settings load.
        // Start later sets it again through value when keepValue is on, and drops it otherwise.
        if (f.Has("value", out SerializedValue v0))
        {
            _selectedItem = v0.AsString();
        }
    }

    /// <summary>
    /// The reference may be a font, an object carrying one, or a template that the kit turns into a
    /// font.
    /// </summary>
    private static UIFont? FontField(TemplateFieldReader f, string name) => !f.Has(name, out _) ? null : f.ObjectField(name) switch
    {
        UIFont font => font,
        GameObject go => go.GetComponent<UIFont>(),
        ObjectTemplate template => UIKit.Current.FontFromTemplate(template),
        _ => null,
    };

    /// <summary>
    /// A field that is present replaces the current text whatever it holds; an absent one keeps it.
    /// </summary>
    private static string? Text(TemplateFieldReader f, string name, string? current) => f.Has(name, out SerializedValue v) ? v.AsString() : current;
}
