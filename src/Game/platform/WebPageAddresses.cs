using Corvanta.Engine;

namespace Ombrel;

/// <summary>The two web page addresses, settings of the launcher scene: the embedded page and its placeholder.</summary>
public sealed class WebPageAddresses : Behaviour
{
    /// <summary>The placeholder page when the scene sets none.</summary>
    public const string DefaultPlaceholderUrl = "http://127.0.0.1:8007/placeholder.html";

    /// <summary>The embedded web page (<see cref="Defines.Url"/>); empty keeps the built-in value.</summary>
    public string pageUrl = string.Empty;

    /// <summary>The placeholder page; empty keeps the built-in value.</summary>
    public string placeholderUrl = string.Empty;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!string.IsNullOrEmpty(pageUrl))
        {
            Defines.Url = pageUrl;
        }

        if (!string.IsNullOrEmpty(placeholderUrl))
        {
            HtmlInterfaceGo.placeholderUrl = placeholderUrl;
        }
    }
}
