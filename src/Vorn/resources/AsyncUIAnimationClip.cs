using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Resources;

/// <summary>
/// Adds the clip at <see cref="Url"/> to the object's legacy animation component when it first runs: a clip on
/// the device is added, made the default clip and played at once; one that must be downloaded is only added
/// when it arrives.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AsyncUIAnimationClip : Behaviour, ITemplateFields
{
    public string Url = string.Empty;

    /// <summary>The object's legacy animation component, found when the component starts.</summary>
    public LegacyAnimation? animation;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        Url = fields.TryGetValue("Url", out SerializedValue? v) ? v.AsString() : Url;

    /// <summary>Does nothing.</summary>
    public void Execute()
    {
    }

    protected override void Start()
    {
        animation = GameObject.GetComponent<LegacyAnimation>();
        if (string.IsNullOrEmpty(Url))
        {
            return;
        }

        if (!ResManager.IsLocalAsset(Url))
        {
            ResCache.AddAnimationClipAsync(animation, Url, static (_, _, _) => { });
            return;
        }

        if (ResCache.AddAnimationClip(animation, Url) is { } clip && animation is not null)
        {
            animation.Clip = clip;
            animation.Play();
        }
    }
}
