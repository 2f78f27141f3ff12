using Corvanta.Engine;
using EngineLog = Corvanta.Engine.Log;

namespace Ombrel;

// Short-hand tweens of images and texts, the pulsing scale, and the one-time creation of the
// embedded web-page host.
public static partial class Util
{
    /// <summary>The game-asset template of the embedded web-page host (without the template extension).</summary>
    public const string HtmlInterfacePath = "Fish/Prefab/HtmlInterfaceGo";

    // True from the request of the web-page host's template until it arrives, so a second request in
    // between does not make a second host.
    private static bool _htmlInterfaceLoading;

    /// <summary>Tweens the image's fill amount.</summary>
    public static Tween DOFillAmount(Image image, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.Fill(() => image.fillAmount, v => image.fillAmount = v, endValue, duration, image);
    }

    /// <summary>Tweens the alpha of the image's colour.</summary>
    public static Tween DOFade(Image image, float endValue, float duration) => FadeGraphic(image, endValue, duration);

    /// <summary>Tweens the alpha of the text's colour.</summary>
    public static Tween DOFade(Text text, float endValue, float duration) => FadeGraphic(text, endValue, duration);

    /// <summary>Tweens the image's colour.</summary>
    public static Tween DOColor(Image image, Color endValue, float duration) => TintGraphic(image, endValue, duration);

    /// <summary>Tweens the text's colour.</summary>
    public static Tween DOColor(Text text, Color endValue, float duration) => TintGraphic(text, endValue, duration);

    /// <summary>
    /// A pulse: the uniform scale goes to <paramref name="endValue"/> and back to <paramref name="begValue"/>,
    /// <paramref name="duration"/> each way, then starts again. Looping it never ends (until the transform's
    /// tweens are killed or it goes); otherwise it pulses <paramref name="cnt"/> times and answers null when the
    /// count is already used up. Answers the running pulse's sequence.
    /// </summary>
    public static TweenSequence? DoScale(Transform tran, float begValue, float endValue, float duration, bool isLoop, int cnt)
    {
        if (!tran || (!isLoop && cnt <= 0))
        {
            return null;
        }

        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.Scale(tran, endValue, duration)).Append(Tweens.Scale(tran, begValue, duration));
        sequence.WithTarget(tran);
        sequence.WhenDone(() => DoScale(tran, begValue, endValue, duration, isLoop, isLoop ? cnt : cnt - 1));
        return sequence;
    }

    /// <summary>
    /// Makes the embedded web-page host once: loads its template through the view manager and places an
    /// instance under <paramref name="parent"/> at (0, -320, 0). Does nothing while a host exists or its
    /// template is on its way.
    /// </summary>
    public static void AddHtmlInterface(GameObject? parent)
    {
        if (HtmlInterfaceGo.instance || _htmlInterfaceLoading)
        {
            return;
        }

        var ui = UIWiring.application?.uiManager;
        if (ui == null)
        {
            EngineLog.Error("[Util]AddHtmlInterface: no view manager to load " + HtmlInterfacePath);
            return;
        }

        // A template that is not there would never answer, and the guard would then block every later try.
        var assetName = AssetUtility.GetEntityAsset(HtmlInterfacePath + AssetUtility.TemplateExtension);
        if (UIWiring.Resource is { } resource && resource.HasAsset(assetName) == Corvanta.Framework.HasAssetResult.NotExist)
        {
            EngineLog.Error("[Util]AddHtmlInterface: " + assetName + " does not exist");
            return;
        }

        _htmlInterfaceLoading = true;
        ui.AssetBundleLoadPrefab(HtmlInterfacePath, asset =>
        {
            _htmlInterfaceLoading = false;
            if (HtmlInterfaceGo.instance)
            {
                return;
            }

            var template = GlobeUtiles.TemplateRoot(asset);
            if (template == null)
            {
                EngineLog.Error("[Util]AddHtmlInterface: " + assetName + " is not a template");
                return;
            }

            if (!parent)
            {
                EngineLog.Warning("[Util]AddHtmlInterface: the parent went before the web-page host arrived");
                return;
            }

            var go = Corvanta.Engine.Object.Instantiate(template, parent!.transform, false);
            go.transform.localPosition = new Vector3(0f, -320f, 0f);
        });
    }

    /// <summary>Forgets a web-page host request still on its way (tests).</summary>
    internal static void ResetHtmlInterfaceForTests() => _htmlInterfaceLoading = false;

    private static Tween FadeGraphic(Graphic graphic, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.Fade(() => graphic.color, c => graphic.color = c, endValue, duration, graphic);
    }

    private static Tween TintGraphic(Graphic graphic, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.Tint(() => graphic.color, c => graphic.color = c, endValue, duration, graphic);
    }
}
