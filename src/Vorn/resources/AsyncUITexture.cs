using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.UI;

namespace Vorn.Resources;

/// <summary>
/// Puts the texture at <see cref="Url"/> on a texture widget when it first runs. With the script host present
/// the game's scripts do it ("vorn.setUITexture", or "vorn.setUITextureAsync" for a texture that must be
/// downloaded), given the whole path.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AsyncUITexture : Behaviour, ITemplateFields
{
    public const string SetFunction = "vorn.setUITexture";
    public const string SetAsyncFunction = "vorn.setUITextureAsync";

    public string Url = string.Empty;
    public UITexture? UiTexture;
    public bool ShowLoading;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Url = f.Has("Url", out SerializedValue url) ? url.AsString() : Url;
        UiTexture = f.Has("UiTexture", out _) ? f.ComponentField<UITexture>("UiTexture") : UiTexture;
        ShowLoading = f.BoolField("ShowLoading", ShowLoading);
    }

    /// <summary>Does nothing.</summary>
    public void Execute()
    {
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(Url))
        {
            return;
        }

        bool local = ResManager.IsLocalAsset(Url);
        LuaManager? host = LuaManager.Instance;
        if (local)
        {
            if (host is null)
            {
                ResCache.SetUITexture(UiTexture, Url);
            }
            else
            {
                host.CallFunction(SetFunction, UiTexture, Url);
            }
        }
        else if (host is not null)
        {
            host.CallFunction(SetAsyncFunction, UiTexture, Url, null, ShowLoading);
        }
        else
        {
            ResCache.SetUITextureAsync(UiTexture, Url, null, ShowLoading, 0, 0, 0, 1f, false);
        }
    }
}
