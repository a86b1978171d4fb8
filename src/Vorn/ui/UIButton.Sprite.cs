using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Resources;

namespace Vorn.UI;

public partial class UIButton
{
    private AbstractLoader? _spriteLoader;
    private int _spriteRequest;

    /// <summary>
    /// Shows <paramref name="spriteName"/> of the atlas "Atlases/{name}/{name}" on <see cref="GetSprite"/>: the
    /// sprite is switched on at once and takes the picture when the atlas has loaded, sized to it when
    /// <see cref="pixelSnap"/> is set. Nothing without the sprite. The atlas stays loaded while the button
    /// shows it; a later call or the button's end gives it back.
    /// </summary>
    public void SetSprite(string? atlasName, string? spriteName)
    {
        if (GetSprite() is not { } sprite || string.IsNullOrEmpty(atlasName))
        {
            return;
        }

        sprite.Enabled = true;
        int request = ++_spriteRequest;
        string path = "Atlases/" + atlasName + "/" + atlasName;
        ResManager.LoadAssetAsync<ObjectTemplate>(path, (ok, obj, loader) =>
        {
            // a later request, or the button's end, wins over this one
            if (request != _spriteRequest || IsDestroyed || !EngineObject.IsAlive(sprite))
            {
                loader?.Release();
                return;
            }

            GiveBackSprite();
            _spriteLoader = loader;
            if (!ok || obj is not ObjectTemplate template || UIKit.Current.AtlasFromTemplate(template) is not { } atlas)
            {
                VORNLog.Warning(LogTag, "atlas {0} for {1} did not load", path, Name);
                return;
            }

            sprite.atlas = atlas;
            sprite.spriteName = spriteName;
            if (pixelSnap)
            {
                sprite.MakePixelPerfect();
            }
        });
    }

    private void GiveBackSprite()
    {
        AbstractLoader? loader = _spriteLoader;
        _spriteLoader = null;
        loader?.Release();
    }
}
