using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Callback of the window and marquee confirm actions.</summary>
public delegate void SureEnterEventHandler();

/// <summary>Base of the pop-ups: scales its "Contents" in over a dimmed background and out again.</summary>
public class UIPopUpView : UGuiForm
{
    /// <summary>False while the pop-in starts.</summary>
    public bool isEndBeginAction;

    /// <summary>True once the pop-out has finished.</summary>
    public bool isEndEndAction;

    /// <summary>The dimmed background (the image on the view's own object).</summary>
    public Image? BgImg;

    /// <summary>The part that scales.</summary>
    public Transform? Contents;

    /// <summary>Scales the contents out, then closes the view at once.</summary>
    public new void Close()
    {
        if (BgImg != null)
        {
            Tweens.Pause(BgImg);
            BgImg.color = new Color(0f, 0f, 0f, 0f);
        }

        isEndEndAction = false;
        if (Contents == null)
        {
            isEndEndAction = true;
            Close(true);
            return;
        }

        Tweens.Scale(Contents, 0f, 0.4f).WithEase(Ease.InBack).WithTarget(Contents).WhenDone(() =>
        {
            isEndEndAction = true;
            Close(true);
        });
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Contents == null)
        {
            BgImg = GetComponent<Image>();
            Contents = transform.Find("Contents");
        }

        if (Contents != null)
        {
            StartCoroutine(PopIn());
        }
    }

    private IEnumerator PopIn()
    {
        var contents = Contents!;
        contents.localScale = Vector3.zero;
        isEndBeginAction = false;
        var scale = Tweens.Scale(contents, 1f, 0.4f).WithEase(Ease.OutBack);
        if (BgImg != null)
        {
            var bg = BgImg;
            isEndBeginAction = true;
            bg.color = new Color(0f, 0f, 0f, 0f);
            scale.WhenDone(() =>
            {
                if (bg)
                {
                    Tweens.Fade(() => bg.color, c => bg.color = c, 0.7f, 0.1f, bg).WithEase(Ease.Linear);
                }
            });
        }

        yield return WaitForEndOfFrame.Instance;
    }
}
