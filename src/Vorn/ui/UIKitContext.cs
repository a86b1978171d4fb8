using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.UI;

/// <summary>
/// Owns the widget kit's state of one run: the kit's panels, roots and shared templates (<see cref="Kit"/>),
/// the stored sound settings, the registered system windows, the label's shared material and the caches of
/// pictures from the data folder.
/// </summary>
/// <remarks>
/// The kit's static surfaces act on <see cref="Current"/>: the context entered on this async flow. There is
/// no process-wide one: the client enters one for its run beside the core's, and each test its own.
/// Thread: main only.
/// </remarks>
public sealed class UIKitContext : IWidgetKit
{
    private static readonly AsyncLocal<UIKitContext?> s_current = new();

    private readonly IPreferenceStore _prefs;
    private SoundSettings? _sound;

    /// <param name="prefs">The store the sound settings live in: the engine's preferences.</param>
    public UIKitContext(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
    }

    /// <summary>The context entered on this flow; main thread only (Debug builds check it).</summary>
    /// <exception cref="InvalidOperationException">None is entered: there is no process-wide one to fall back to.</exception>
    public static UIKitContext Current
    {
        get
        {
            MainThreadCheck.Require(nameof(UIKitContext));
            return s_current.Value ?? throw new InvalidOperationException(
                "No widget kit context is entered on this flow: the client enters one for its run, and a test enters its own with Enter().");
        }
    }

    /// <summary>The kit's panels, roots, draw calls and shared templates of this run.</summary>
    public UIKit Kit { get; } = new();

    /// <summary>The stored sound settings, cached for the run (a soft restart does not reload them).</summary>
    internal SoundSettings Sound => _sound ??= new SoundSettings(_prefs);

    /// <summary>The registered system windows by name.</summary>
    internal Dictionary<string, UIBase> Windows { get; } = new(StringComparer.Ordinal);

    /// <summary>The label's shared depth-offset text material.</summary>
    internal Material? LabelZOffsetMaterial { get; set; }

    /// <summary>The pictures from the data folder the kit shows.</summary>
    internal WebImages WebImages { get; } = new();

    Component? IWidgetKit.AtlasFromTemplate(ObjectTemplate atlasTemplate) => Kit.AtlasFromTemplate(atlasTemplate);

    Component? IWidgetKit.MulSpriteAtlasFromTemplate(ObjectTemplate atlasTemplate) => Kit.MulSpriteAtlasFromTemplate(atlasTemplate);

    void IWidgetKit.ForgetFileImages()
    {
        WebImages.Atlases.Clear();
        WebImages.Textures.Clear();
    }

    /// <summary>Makes this context current on this flow until the scope is disposed.</summary>
    public Scope Enter()
    {
        UIKitContext? previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    /// <summary>Restores the previous context of the flow.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly UIKitContext? _previous;

        internal Scope(UIKitContext? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
