using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.UI;

namespace Vorn.Resources;

/// <summary>
/// Puts the atlas at <see cref="Url"/> and the sprite <see cref="SpriteName"/> on a sprite widget when it first
/// runs. With the script host present the game's scripts do it ("vorn.setUISprite", or "vorn.setUISpriteAsync"
/// for an atlas that must be downloaded), given the atlas name: the part of the url after its last "/".
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AsyncUISprite : Behaviour, ITemplateFields
{
    public const string SetFunction = "vorn.setUISprite";
    public const string SetAsyncFunction = "vorn.setUISpriteAsync";

    public string Url = string.Empty;
    public string SpriteName = string.Empty;
    public UISprite? UiSprite;
    public bool ShowLoading;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Url = f.Has("Url", out SerializedValue url) ? url.AsString() : Url;
        SpriteName = f.Has("SpriteName", out SerializedValue name) ? name.AsString() : SpriteName;
        UiSprite = f.Has("UiSprite", out _) ? f.ComponentField<UISprite>("UiSprite") : UiSprite;
        ShowLoading = f.BoolField("ShowLoading", ShowLoading);
    }

    /// <summary>Does nothing.</summary>
    public void Execute()
    {
    }

    /// <summary>The part of <paramref name="url"/> after its last "/", or all of it.</summary>
    public static string AtlasName(string url) => url[(url.LastIndexOf('/') + 1)..];

    protected override void Start()
    {
        if (string.IsNullOrEmpty(Url))
        {
            return;
        }

        bool local = ResManager.IsLocalAsset(Url);
        if (LuaManager.Instance is not { } host)
        {
            if (local)
            {
                ResCache.SetUISprite(UiSprite, Url, SpriteName);
            }
            else
            {
                ResCache.SetUISpriteAsync(UiSprite, Url, SpriteName, null, ShowLoading, 0, 0, 0, 1f, false);
            }

            return;
        }

        if (local)
        {
            host.CallFunction(SetFunction, UiSprite, AtlasName(Url), SpriteName);
        }
        else
        {
            host.CallFunction(SetAsyncFunction, UiSprite, AtlasName(Url), SpriteName, null, ShowLoading);
        }
    }
}
