namespace Corvanta.Engine;

/// <summary>
/// Scales a root canvas so that a layout made for <see cref="referenceResolution"/> fits the screen. The scale
/// blends, in log space, between fitting the width and fitting the height by <see cref="matchWidthOrHeight"/>
/// (0 = the canvas is exactly the reference width wide, 1 = exactly the reference height high). In portrait the
/// reference is turned too (1334 x 750 becomes 750 x 1334) unless <see cref="followOrientation"/> is off.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private float _match;

    /// <summary>The design resolution in canvas units (landscape).</summary>
    [Serialized]
    public Vector2 referenceResolution { get; set; } = new(1334f, 750f);

    /// <summary>0 matches the width, 1 the height; values between blend.</summary>
    [Serialized]
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = Mathf.Clamp01(value);
    }

    /// <summary>When true, a portrait screen uses the reference resolution turned to portrait.</summary>
    [Serialized]
    public bool followOrientation { get; set; } = true;

    /// <summary>The reference resolution for a screen of this shape.</summary>
    public Vector2 GetReferenceFor(float screenWidth, float screenHeight)
    {
        var r = referenceResolution;
        if (followOrientation && screenHeight > screenWidth && r.x > r.y)
        {
            return new Vector2(r.y, r.x);
        }

        return r;
    }

    /// <summary>Screen pixels per canvas unit for a screen size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        var r = GetReferenceFor(screenWidth, screenHeight);
        if (!(screenWidth > 0f) || !(screenHeight > 0f) || !(r.x > 0f) || !(r.y > 0f))
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screenWidth / r.x);
        var logHeight = MathF.Log2(screenHeight / r.y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * _match));
    }
}
