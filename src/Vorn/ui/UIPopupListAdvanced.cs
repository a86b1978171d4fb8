using System.Collections;
using Vorn.Engine.Routines;
using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.UI;

/// <summary>
/// A drop-down list on a button: each row has a text, a data value and a callback. Opening builds the
/// "Drop-down List" object (background, highlight, one label per row with a sprite behind it) above or
/// below the button, aligned to its left, centre or right and kept on screen; the highlighted row takes its
/// own text colour and hides its sprite. Pointer and keys (arrows, cancel, submit) move through it, and a
/// chosen row runs the change callbacks, then the row's own.
/// </summary>
/// <remarks>
/// Thread: main only. One drop-down is open at a time in a run; it is built on every open and destroyed
/// on every close. The change callbacks cannot run inside themselves, and a failing one leaves the list
/// usable. The settings come from the object template; the list has no script binding.
/// </remarks>
public partial class UIPopupListAdvanced : UIWidgetContainer, IUIEventHandler, ITemplateFields
{
    private const string LogTag = "UIPopupListAdvanced";

    /// <summary>Seconds the opening and closing animations take.</summary>
    public const float animSpeed = 0.15f;

    /// <summary>Where the drop-down opens.</summary>
    public enum Position
    {
        Auto = 0,
        Above = 1,
        Below = 2,
    }

    /// <summary>Whether a row is chosen when it is pressed or when it is clicked.</summary>
    public enum Selection
    {
        OnPress = 0,
        OnClick = 1,
    }

    /// <summary>What opens the drop-down.</summary>
    public enum OpenOn
    {
        ClickOrTap = 0,
        RightClick = 1,
        DoubleClick = 2,
        Manual = 3,
    }

    /// <summary>How the drop-down lines up with its button.</summary>
    public enum DropListAlignment
    {
        Center = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>The old single handler, told the chosen text.</summary>
    public delegate void LegacyEvent(string? value);

    /// <summary>Told true when the drop-down opens and false when it closes.</summary>
    public delegate void onActiveChange(bool active);

    public UIAtlas? atlas;
    public UIFont? bitmapFont;
    public UIFont? trueTypeFont;
    public int fontSize = 16;
    public FontStyle fontStyle = FontStyle.Normal;
    public string? backgroundSprite;
    public string? highlightSprite;
    public Sprite? background2DSprite;
    public Sprite? highlight2DSprite;
    public Position position = Position.Auto;
    public Selection selection = Selection.OnPress;
    public UIText.Alignment alignment = UIText.Alignment.Left;
    public List<string> items = new();
    public List<object?> itemData = new();
    public List<Action?> itemCallbacks = new();
    public Color textColor = Color.White;
    public Color backgroundColor = Color.White;
    public Color highlightColor = new(0.88235295f, 0.78431374f, 0.5882353f, 1f);
    public bool isAnimated = true;
    public bool isLocalized;
    public UILabel.Modifier textModifier = UILabel.Modifier.None;
    public bool separatePanel = true;
    public bool disableHoverHighlight = true;
    public int overlap;
    public OpenOn openOn = OpenOn.ClickOrTap;
    public List<EventDelegate> onChange = new();
    public bool keepValue;
    public GameObject? eventReceiver;
    public string? functionName = "OnSelectionChange";
    public float textScale;
    public UIFont? font;
    public string? labelSprite;
    public Sprite? label2DSprite;
    public int backgroundWidth;
    public int backgroundHeight;
    public int labelSpriteWidth;
    public int labelSpriteHeight;
    public int highlightWidth;
    public int highlightHeight;
    public Vector2Int padding;
    public int labelWidth = 200;
    public int labelHeight = 40;
    public float mDropListYOffset = 2f;
    public Color highLightTextColor = Color.White;
    public DropListAlignment dropListAlignment = DropListAlignment.Center;
    public onActiveChange? activeChangeDelegate;
    public GameObject? source;

    private readonly List<UILabel> _labelList = new();
    private string? _selectedItem;
    private UIPanel? _panel;
    private UIBasicSprite? _background;
    private UIBasicSprite? _highlight;
    private UILabel? _highlightedLabel;
    private GameObject? _selection;
    private int _openFrame = -1;
    private LegacyEvent? _legacyEvent;
    private Vector3 _startingPosition;
    private bool _executing;
    private bool _started;
    private bool _tweening;
    private Coroutine? _closeIfUnselected;

    /// <summary>The list whose drop-down is open, or whose change callbacks run now.</summary>
    public static UIPopupListAdvanced? current
    {
        get => UIKit.Current.CurrentPopup;
        set => UIKit.Current.CurrentPopup = value;
    }

    /// <summary>The open drop-down object; none when nothing is open.</summary>
    public static GameObject? mChild
    {
        get => UIKit.Current.PopupChild is { IsDestroyed: false } c ? c : null;
        private set => UIKit.Current.PopupChild = value;
    }

    /// <summary>When the last close finishes fading, in unscaled seconds.</summary>
    public static float mFadeOutComplete
    {
        get => UIKit.Current.PopupFadeOutComplete;
        private set => UIKit.Current.PopupFadeOutComplete = value;
    }

    /// <summary>Whether a drop-down is open, or a closed one is still fading out (its list is no longer current then).</summary>
    public static bool isOpen => (current is not null && mChild is not null) || mFadeOutComplete > Time.UnscaledTime;

    /// <summary>The chosen text; setting it runs the change callbacks when it changes.</summary>
    public virtual string? value
    {
        get => _selectedItem;
        set => Set(value, true);
    }

    /// <summary>The data of the chosen row; none when the value is no row's or the data list is shorter.</summary>
    public virtual object? data
    {
        get
        {
            int i = _selectedItem is null ? -1 : items.IndexOf(_selectedItem);
            return i >= 0 && i < itemData.Count ? itemData[i] : null;
        }
    }

    /// <summary>The callback of the chosen row, as <see cref="data"/>.</summary>
    public Action? callback
    {
        get
        {
            int i = _selectedItem is null ? -1 : items.IndexOf(_selectedItem);
            return i >= 0 && i < itemCallbacks.Count ? itemCallbacks[i] : null;
        }
    }

    /// <summary>Whether a font to draw the rows with is set.</summary>
    public bool isValid => bitmapFont is not null || trueTypeFont is not null;

    /// <summary>Whether the list's own collider takes events.</summary>
    public bool isColliderEnabled => GetComponent<Collider>() is { } c && c.Enabled;

    /// <summary>The font the rows draw with: the dynamic one, else the bitmap one, else the legacy one.</summary>
    public UIFont? ambigiousFont
    {
        get => trueTypeFont ?? bitmapFont ?? font;
        set
        {
            // the kit's fonts are all dynamic, so any font given here is taken as the dynamic one
            if (value is null)
            {
                return;
            }

            trueTypeFont = value;
            bitmapFont = null;
            font = null;
        }
    }

    public LegacyEvent? onSelectionChange
    {
        get => _legacyEvent;
        set => _legacyEvent = value;
    }

    /// <summary>The size the rows' text is drawn at.</summary>
    public int activeFontSize => trueTypeFont is not null || bitmapFont is null ? labelHeight : bitmapFont.defaultSize;

    /// <summary>The rows' font scale against its own size.</summary>
    public float activeFontScale => trueTypeFont is not null || bitmapFont is null ? 1f : fontSize / (float)Math.Max(1, bitmapFont.defaultSize);

    /// <summary>The height of one row: the taller of a label and its sprite, with padding above and below.</summary>
    public int unitHeight => Math.Max(labelSpriteHeight, labelHeight) + (2 * padding.Y);

    /// <summary>The drop-down's scale: shrunk so that all rows fit the screen (or the button's panel).</summary>
    public float fitScale
    {
        get
        {
            float total = items.Count * (float)unitHeight;
            float limit;
            if (separatePanel)
            {
                limit = UITools.screenSize.Y;
            }
            else if (_panel is not null && AnchorCamera(_panel) is { Orthographic: true })
            {
                limit = _panel.height;
            }
            else
            {
                return 1f;
            }

            return total > limit && total > 0f ? limit / total : 1f;
        }
    }

    /// <summary>Takes the template's settings; the lists of rows must match in length, the shorter ones are filled up.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        ApplyTemplateFields(new TemplateFieldReader(fields, references), references);

    /// <summary>Chooses <paramref name="text"/>; with <paramref name="notify"/> the change callbacks run. The same value again does nothing.</summary>
    public void Set(string? text, bool notify)
    {
        if (string.Equals(text, _selectedItem, StringComparison.Ordinal))
        {
            return;
        }

        _selectedItem = text;
        if (text is null)
        {
            return;
        }

        if (notify)
        {
            TriggerCallbacks();
        }

        if (!keepValue)
        {
            _selectedItem = null;
        }
    }

    /// <summary>The index in this list's rows of the current list's value; -1 when absent or when no list is current.</summary>
    public virtual int GetCurrentIndex() => current?.value is { } v ? items.IndexOf(v) : -1;

    public virtual void Clear()
    {
        items.Clear();
        itemData.Clear();
        itemCallbacks.Clear();
    }

    public virtual void AddItem(string text) => AddItem(text, text, null);

    public virtual void AddItem(string text, Action? rowCallback) => AddItem(text, text, rowCallback);

    public virtual void AddItem(string text, object? rowData, Action? rowCallback)
    {
        items.Add(text);
        itemData.Add(rowData);
        itemCallbacks.Add(rowCallback);
    }

    /// <summary>Removes the first row with <paramref name="text"/>; an unknown one is ignored.</summary>
    public virtual void RemoveItem(string text) => RemoveAt(items.IndexOf(text));

    /// <summary>Removes the first row with <paramref name="rowData"/>; an unknown one is ignored.</summary>
    public virtual void RemoveItemByData(object? rowData) => RemoveAt(itemData.IndexOf(rowData));

    /// <summary>Closes the open drop-down, if any.</summary>
    public static void Close()
    {
        if (current is { } list)
        {
            list.CloseSelf();
            current = null;
        }
    }

    /// <summary>The change callbacks: the legacy handler, the change list (or the legacy message), then the row's own.</summary>
    protected void TriggerCallbacks()
    {
        if (_executing)
        {
            return;
        }

        _executing = true;
        UIPopupListAdvanced? old = current;
        current = this;
        try
        {
            Guard(() => _legacyEvent?.Invoke(_selectedItem), "selection handler");
            if (EventDelegate.IsValid(onChange))
            {
                Guard(() => EventDelegate.Execute(onChange), "change list");
            }
            else if (eventReceiver is { IsDestroyed: false } receiver && !string.IsNullOrEmpty(functionName))
            {
                Guard(() => receiver.SendMessage(functionName, _selectedItem, SendMessageOptions.DontRequireReceiver), "change message");
            }

            if (callback is { } rowCallback)
            {
                Guard(rowCallback, "row callback");
            }
        }
        finally
        {
            current = old;
            _executing = false;
        }
    }

    public void OnClick()
    {
        if (_openFrame == Time.FrameCount)
        {
            return;
        }

        if (mChild is null)
        {
            if (openOn == OpenOn.ClickOrTap || (openOn == OpenOn.RightClick && UICamera.currentTouchID == -2))
            {
                Show();
            }
        }
        else if (_highlightedLabel is { IsDestroyed: false } highlighted)
        {
            OnItemPress(highlighted.GameObject, true);
        }
    }

    public void OnDoubleClick()
    {
        if (openOn == OpenOn.DoubleClick)
        {
            Show();
        }
    }

    /// <summary>Arrow keys move the highlight, the camera's cancel keys close the list.</summary>
    public void OnKey(KeyCode key)
    {
        if (!Enabled || !ReferenceEquals(current, this))
        {
            return;
        }

        if (key is KeyCode.UpArrow or KeyCode.DownArrow)
        {
            OnNavigate(key);
            return;
        }

        UICamera? camera = UICamera.currentCamera ?? UICamera.eventHandler;
        if (camera is not null && (key == camera.cancelKey0 || key == camera.cancelKey1))
        {
            OnSelect(false);
        }
    }

    /// <summary>Moves the highlight one row down or up.</summary>
    public void OnNavigate(KeyCode key)
    {
        if (!Enabled || !ReferenceEquals(current, this))
        {
            return;
        }

        int index = _highlightedLabel is null ? 0 : _labelList.IndexOf(_highlightedLabel);
        if (key == KeyCode.DownArrow && index + 1 < _labelList.Count)
        {
            Highlight(_labelList[index + 1], false);
        }
        else if (key == KeyCode.UpArrow && index > 0)
        {
            Highlight(_labelList[index - 1], false);
        }
    }

    public virtual void OnSelect(bool selected)
    {
        if (!selected && !IsInDropDown(UICamera.selectedObject))
        {
            CloseSelf();
        }
    }

    /// <summary>Runs the change callbacks again when the rows are localised texts.</summary>
    public virtual void OnLocalize()
    {
        if (isLocalized)
        {
            TriggerCallbacks();
        }
    }

    /// <summary>A row was hovered: it is highlighted unless hovering does not highlight.</summary>
    public virtual void OnItemHover(GameObject row, bool isOver)
    {
        if (isOver && !disableHoverHighlight && row.GetComponent<UILabel>() is { } label)
        {
            Highlight(label, false);
        }
    }

    /// <summary>A row was pressed: with <see cref="Selection.OnPress"/> that chooses it.</summary>
    public virtual void OnItemPress(GameObject row, bool isPressed)
    {
        if (isPressed && selection == Selection.OnPress)
        {
            OnItemClick(row);
        }
    }

    /// <summary>A row was chosen: highlighted, its text set as the value, the click sounds played, then the list closes.</summary>
    public virtual void OnItemClick(GameObject row)
    {
        if (row.GetComponent<UILabel>() is { } label)
        {
            Highlight(label, true);
        }

        UIEventListener? listener = row.GetComponent<UIEventListener>();
        value = listener?.parameter as string;
        foreach (UIPlaySound sound in GetComponents<UIPlaySound>())
        {
            if (sound.trigger == UIPlaySound.Trigger.OnClick)
            {
                UITools.PlaySound(sound.audioClip, sound.volume, 1f);
            }
        }

        CloseSelf();
    }

    /// <summary>Highlights <paramref name="label"/>: the old row gets its colour and sprite back, the new one the highlight's.</summary>
    public virtual void Highlight(UILabel? label, bool instant)
    {
        if (_highlight is not { IsDestroyed: false } highlight || label is null)
        {
            return;
        }

        if (_highlightedLabel is { IsDestroyed: false } old)
        {
            old.color = textColor;
            ScaleChildren(old.Transform, Vector3.One);
        }

        _highlightedLabel = label;
        label.color = highLightTextColor;
        ScaleChildren(label.Transform, new Vector3(0.001f));
        Vector3 target = GetHighlightPosition();
        if (instant || !isAnimated)
        {
            highlight.Transform.LocalPosition = target;
            return;
        }

        TweenPosition.Begin(highlight.GameObject, 0.1f, target).method = UITweener.Method.EaseOut;
        if (!_tweening)
        {
            _tweening = true;
            StartCoroutine(UpdateTweenPosition());
        }
    }

    public void Select(UILabel? label, bool instant) => Highlight(label, instant);

    /// <summary>Where the highlight goes: the highlighted row's place; zero without one.</summary>
    public virtual Vector3 GetHighlightPosition() =>
        _highlightedLabel is { IsDestroyed: false } label && _highlight is { IsDestroyed: false } ? label.Transform.LocalPosition : Vector3.Zero;

    /// <summary>Opens the drop-down when the list may: enabled, active, nothing else open, a font and rows; otherwise it counts as a deselection.</summary>
    public virtual void Show()
    {
        if (!Enabled || !GameObject.ActiveInHierarchy || mChild is not null || !isValid || items.Count == 0)
        {
            OnSelect(false);
            return;
        }

        Build();
    }

    /// <summary>Closes this list's drop-down: faded out over <see cref="animSpeed"/> when animated.</summary>
    public virtual void CloseSelf()
    {
        if (mChild is not { } child || !ReferenceEquals(current, this))
        {
            return;
        }

        StopCloseIfUnselected();
        _selection = null;
        _labelList.Clear();
        float now = Time.UnscaledTime;
        if (isAnimated)
        {
            foreach (UIWidget w in child.GetComponentsInChildren<UIWidget>())
            {
                Color c = w.color;
                TweenColor.Begin(w.GameObject, animSpeed, c with { A = 0f }).method = UITweener.Method.EaseOut;
            }

            if (_background is { IsDestroyed: false } background)
            {
                background.GameObject.SetActive(false);
            }

            foreach (Collider c in child.GetComponentsInChildren<Collider>())
            {
                c.Enabled = false;
            }

            EngineObject.Destroy(child, animSpeed);
            mFadeOutComplete = now + animSpeed;
        }
        else
        {
            EngineObject.Destroy(child);
            mFadeOutComplete = now + 0.1f;
        }

        Guard(() => activeChangeDelegate?.Invoke(false), "close handler");
        _background = null;
        _highlight = null;
        _highlightedLabel = null;
        mChild = null;
        current = null;
    }

    // the scripts reach the list only through scene messages: "Show" opens it
    protected override void Awake() => RegisterMessage("Show", Show);

    protected override void OnEnable()
    {
        if (EventDelegate.IsValid(onChange))
        {
            eventReceiver = null;
            functionName = null;
        }

        if (font is { } legacy)
        {
            // the kit's fonts are dynamic: a legacy font becomes the dynamic one with its style
            trueTypeFont = legacy;
            font = null;
        }

        if (textScale != 0f)
        {
            fontSize = bitmapFont is not null ? (int)MathF.Round(textScale * bitmapFont.defaultSize) : 16;
            textScale = 0f;
        }

        if (trueTypeFont is null && bitmapFont is { isDynamic: true } dynamic)
        {
            trueTypeFont = dynamic;
            bitmapFont = null;
        }
    }

    protected override void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        if (keepValue)
        {
            string? kept = _selectedItem;
            _selectedItem = null;
            value = kept;
        }
        else
        {
            _selectedItem = null;
        }
    }

    protected override void OnDisable() => CloseSelf();

    protected override void OnDestroy()
    {
        activeChangeDelegate = null;
        _legacyEvent = null;
        onChange.Clear();
        itemCallbacks.Clear();
    }

    /// <summary>Starts the colour animation of a widget: from its own colour without alpha back to it.</summary>
    protected virtual void AnimateColor(UIWidget widget)
    {
        Color c = widget.color;
        widget.color = c with { A = 0f };
        TweenColor.Begin(widget.GameObject, animSpeed, c).method = UITweener.Method.EaseOut;
    }

    /// <summary>Starts the slide of a widget: from the list's edge (<paramref name="bottom"/> when above, else 0) back to its place.</summary>
    protected virtual void AnimatePosition(UIWidget widget, bool placeAbove, float bottom)
    {
        Vector3 target = widget.Transform.LocalPosition;
        widget.Transform.LocalPosition = new Vector3(target.X, placeAbove ? bottom : 0f, target.Z);
        TweenPosition.Begin(widget.GameObject, animSpeed, target).method = UITweener.Method.EaseOut;
    }

    /// <summary>Starts the unfolding of a widget: from one row's height back to its full scale.</summary>
    protected virtual void AnimateScale(UIWidget widget, bool placeAbove, float bottom)
    {
        GameObject go = widget.GameObject;
        Vector3 target = widget.Transform.LocalPosition;
        float s = fitScale;
        float f = s * activeFontScale * activeFontSize;
        float h = Math.Max(1, widget.height);
        widget.Transform.LocalScale = new Vector3(s, f / h, s);
        TweenScale.Begin(go, animSpeed, Vector3.One).method = UITweener.Method.EaseOut;
        if (placeAbove)
        {
            widget.Transform.LocalPosition = new Vector3(target.X, target.Y - (s * h) + f, target.Z);
            TweenPosition.Begin(go, animSpeed, target).method = UITweener.Method.EaseOut;
        }
    }

    protected void Animate(UIWidget widget, bool placeAbove, float bottom)
    {
        AnimateColor(widget);
        AnimatePosition(widget, placeAbove, bottom);
    }

    /// <summary>Keeps the highlight's slide aimed at the highlighted row while it runs.</summary>
    protected virtual IEnumerator UpdateTweenPosition()
    {
        if (_highlight is not { IsDestroyed: false } highlight || _highlightedLabel is null)
        {
            _tweening = false;
            yield break;
        }

        TweenPosition? tween = highlight.GetComponent<TweenPosition>();
        while (tween is { IsDestroyed: false, Enabled: true })
        {
            tween.to = GetHighlightPosition();
            yield return null;
            if (_highlightedLabel is { IsDestroyed: false } label)
            {
                label.color = highLightTextColor;
            }
        }

        _tweening = false;
    }

    /// <summary>Closes the drop-down once the selection moved away from the button and the drop-down.</summary>
    protected virtual IEnumerator CloseIfUnselected()
    {
        yield return null;
        while (true)
        {
            GameObject? selected = UICamera.selectedObject;
            if (!ReferenceEquals(selected, _selection) && (selected is null || !IsInDropDown(selected)))
            {
                _closeIfUnselected = null;
                CloseSelf();
                yield break;
            }

            yield return null;
        }
    }

    private static void ScaleChildren(Transform t, Vector3 scale)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).LocalScale = scale;
        }
    }

    private static bool IsInDropDown(GameObject? go)
    {
        GameObject? child = mChild;
        if (go is null || child is null)
        {
            return false;
        }

        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, child))
            {
                return true;
            }
        }

        return false;
    }

    private static Camera? AnchorCamera(UIPanel panel) => UICamera.FindCameraForLayer(panel.GameObject.Layer)?.cachedCamera;

    private void RemoveAt(int index)
    {
        if (index < 0)
        {
            return;
        }

        items.RemoveAt(index);
        if (index < itemData.Count)
        {
            itemData.RemoveAt(index);
        }

        if (index < itemCallbacks.Count)
        {
            itemCallbacks.RemoveAt(index);
        }
    }

    private void StopCloseIfUnselected()
    {
        if (_closeIfUnselected is not null)
        {
            StopCoroutine(_closeIfUnselected);
            _closeIfUnselected = null;
        }
    }

    private void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            VORNLog.Error(LogTag, "{0} of {1} failed: {2}", what, Name, e);
        }
    }
}
