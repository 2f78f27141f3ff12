using Corvanta.Engine;

namespace Ombrel;

/// <summary>Shows a web picture (or the default face) in the image or raw image of its object.</summary>
public sealed class UITexLoader : Behaviour
{
    /// <summary>The default face picture.</summary>
    public const string DefaultFace = "Public/Texture/defaultFace_man.png";

    /// <summary>The image widget.</summary>
    public Image? image;

    /// <summary>The raw-image widget (wins when both are set).</summary>
    public RawImage? rawImage;

    /// <summary>Shows the picture at <paramref name="path"/>; the default face when empty.</summary>
    public void setPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            if (UIWiring.application?.IsInBattle == true)
            {
                setDefault1();
            }
            else
            {
                setDefault();
            }

            return;
        }

        WebTextureLoader.instance.AddRequest(path, UpdateImage);
    }

    /// <summary>Shows the default face.</summary>
    public void setDefault() => UIWiring.application?.uiManager?.AssetBundleLoadImage(DefaultFace, s => UpdateImage(s.texture));

    /// <summary>Shows the default face (in battle).</summary>
    public void setDefault1() => UIWiring.application?.uiManager?.AssetBundleLoadImage(DefaultFace, s => UpdateImage(s.texture));

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        image ??= GetComponent<Image>();
        rawImage ??= GetComponent<RawImage>();
    }

    private void UpdateImage(Texture2D? tex)
    {
        if (!this || tex == null || !tex)
        {
            return;
        }

        if (rawImage != null)
        {
            rawImage.texture = tex;
            rawImage.color = Color.white;
        }
        else if (image != null)
        {
            image.sprite = Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), Vector2.zero);
            image.color = Color.white;
            image.gameObject.SetActive(true);
        }
    }
}
