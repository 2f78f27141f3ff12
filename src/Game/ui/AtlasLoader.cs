using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Answers the engine's late requests for sprite atlases by loading them as assets.</summary>
public sealed class AtlasLoader : FrameworkComponent
{
    /// <summary>A fully transparent sprite shown on images whose atlas has not arrived.</summary>
    public Sprite? SpriteTransparent;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        SpriteAtlasRegistry.atlasRequested += OnAtlasRequested;
        FrameworkLog.Warning("AtlasLoader registered");
        Log.Warning("AtlasLoader registered");
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        SpriteAtlasRegistry.atlasRequested -= OnAtlasRequested;
        Log.Warning("AtlasLoader unregistered");
        base.OnDisable();
    }

    private void OnAtlasRequested(string tag, Action<SpriteAtlas?> callback)
    {
        Log.Warning("SpriteAtlasManagerOnatlasRequested " + tag);
        string assetName = "Assets/Corvanta/GameAssets/SpriteAtlas/" + tag + ".spriteatlas";
        var resource = UIWiring.Resource;
        if (resource == null)
        {
            Log.Error("[AtlasLoader]no resource component to load atlas " + tag + " through");
            callback(null);
            return;
        }

        resource.LoadAsset(assetName, typeof(SpriteAtlas), 0, new LoadAssetCallbacks(
            (name, asset, _, _) =>
            {
                Log.Info("SpriteAtlasManager asset loaded " + name);
                callback(asset as SpriteAtlas);
            },
            (name, status, msg, _) =>
            {
                // Answered with none, so the images waiting on it are not left waiting for ever.
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SpriteAtlasManager load failed {0} {1} {2}", name, status, msg));
                callback(null);
            }));
    }
}
