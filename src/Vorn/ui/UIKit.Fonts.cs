using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.UI.Text;

namespace Vorn.UI;

public sealed partial class UIKit
{
    private readonly Dictionary<ObjectTemplate, UIFont> _templateFonts = new();
    private FontLibrary? _fonts;
    private UIFont? _defaultFont;
    private UITextSettings? _text;
    private bool _warnedNoRasterizer;

    /// <summary>The font faces of the run, read from their files once.</summary>
    public FontLibrary Fonts
    {
        get => _fonts ??= new FontLibrary();
        set => _fonts = value;
    }

    /// <summary>The text layout state that <see cref="UIText"/> reads and labels set before each layout.</summary>
    public UITextSettings Text => _text ??= new UITextSettings();

    /// <summary>
    /// The font of labels made in code (the frame rate, the download progress): DejaVu Sans with the Arabic
    /// and CJK faces behind it; the game language's fallbacks once the language fonts were set up.
    /// </summary>
    public UIFont DefaultFont
    {
        get
        {
            if (_defaultFont is null || !EngineObject.IsAlive(_defaultFont))
            {
                _defaultFont = UIFont.Create("Default Font", UIFont.DefaultFontName, "Noto Sans Arabic", "Noto Sans CJK SC", "WenQuanYi Micro Hei");
            }

            return _defaultFont;
        }
        set => _defaultFont = value;
    }

    /// <summary>
    /// Places an object template by its resource path under a parent and returns the new object, or none
    /// when the template is not found. The client points it at its package's bundles.
    /// </summary>
    public Func<string, Transform?, GameObject?>? AddGameObject { get; set; }

    /// <summary>The font on the root of a font template, made once per run and shared, as atlases are.</summary>
    public UIFont? FontFromTemplate(ObjectTemplate template) => SharedFromTemplate(template, _templateFonts, "UIFont", "font");

    // the component on a kept, inactive copy of a template's root, made at its first use in the run
    private T? SharedFromTemplate<T>(ObjectTemplate template, Dictionary<ObjectTemplate, T> made, string logTag, string what)
        where T : Vorn.Engine.Scene.Component
    {
        ArgumentNullException.ThrowIfNull(template);
        if (made.TryGetValue(template, out T? known) && EngineObject.IsAlive(known))
        {
            return known;
        }

        GameObject copy = InstantiateKept(template, logTag);
        if (copy.GetComponent<T>() is not { } component)
        {
            VORNLog.Error(logTag, "template {0} carries no {1} on its root", template.Name, what);
            EngineObject.Destroy(copy);
            return null;
        }

        // the copy's components point into the template's bundle, which goes with the template
        if (!made.ContainsKey(template))
        {
            template.Destroyed += _ =>
            {
                if (made.Remove(template, out T? shared))
                {
                    EngineObject.Destroy(shared.GameObject);
                }
            };
        }

        made[template] = component;
        return component;
    }

    internal void WarnNoRasterizer()
    {
        if (!_warnedNoRasterizer)
        {
            _warnedNoRasterizer = true;
            VORNLog.Warning("UIFont", "no glyph rasteriser is set on the engine; text draws nothing");
        }
    }

    private GameObject InstantiateKept(ObjectTemplate template, string logTag)
    {
        if (_atlasInstantiator is null)
        {
            var types = new ComponentTypeRegistry(message => VORNLog.Warning(logTag, message));
            UIKitTypes.Register(types);
            _atlasInstantiator = new TemplateInstantiator(types);
        }

        GameObject copy = _atlasInstantiator.Instantiate(template);
        copy.SetActive(false);
        EngineObject.DontDestroyOnLoad(copy);
        return copy;
    }
}
