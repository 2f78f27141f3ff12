using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// The look of one gallery graphic, as the template gives it: the engine's image and text keep their sprite,
/// colour, string and font in properties, which files do not reach, so the template puts them here and this
/// hands them to the <see cref="Image"/> or <see cref="Text"/> on the same object when it wakes.
/// </summary>
[SerializedName(TypeName)]
internal sealed class GalleryStyle : Behaviour
{
    /// <summary>Name the template files use for this component.</summary>
    public const string TypeName = "Corvanta.Smoke.GalleryStyle";

    /// <summary>Tint of the graphic.</summary>
    public Color color = Color.white;

    /// <summary>Whether the graphic takes pointer rays.</summary>
    public bool raycastTarget = true;

    /// <summary>Sprite of an image (null keeps a plain coloured rect).</summary>
    public Sprite? sprite;

    /// <summary>How an image draws its sprite.</summary>
    public ImageType imageType;

    /// <summary>String of a text (null leaves the text as it is).</summary>
    public string? text;

    /// <summary>Font of a text.</summary>
    public Font? font;

    /// <summary>Pixel size of a text.</summary>
    public int fontSize = 24;

    /// <summary>Style of a text.</summary>
    public FontStyle fontStyle;

    /// <summary>Placement of a text's lines in its rect.</summary>
    public TextAlignment alignment = TextAlignment.MiddleLeft;

    /// <summary>Whether a text reads its tags.</summary>
    public bool richText = true;

    /// <summary>Whether a text's lines run past its width.</summary>
    public HorizontalOverflow horizontalOverflow;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (GetComponent<Graphic>() is not { } graphic)
        {
            Log.Error($"[Smoke]{name} has a style but no image or text");
            return;
        }

        graphic.color = color;
        graphic.raycastTarget = raycastTarget;
        switch (graphic)
        {
            case Image image:
                image.sprite = sprite;
                image.type = imageType;
                break;
            case Text label:
                label.font = font;
                label.fontSize = fontSize;
                label.fontStyle = fontStyle;
                label.alignment = alignment;
                label.supportRichText = richText;
                label.horizontalOverflow = horizontalOverflow;
                if (text != null)
                {
                    label.text = text;
                }

                break;
        }
    }
}
