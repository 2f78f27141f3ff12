/*
 * Checks how a form treats images whose sprite is cut from a texture page that has not decoded
 * yet. The test puts such a page into the static Page field and only then creates the view,
 * because Awake builds the shared sprite from that field. It next destroys one image and finally
 * loads real PNG data into the same page, while WatchedImageCount goes from 2 to 1 to 0.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.ui;

/// <summary>A view whose two images show sprites of a page that has not loaded yet.</summary>
public sealed class LateImageForm : UGuiForm
{
    public static Texture2D? Page;

    public Image? First;

    public Image? Second;

    protected override void Awake()
    {
        base.Awake();
        var sprite = Sprite.Create(Page!, new Rect(0, 0, 2, 2), Vector2.zero);
        First = new GameObject("First", transform, rectTransform: true).AddComponent<Image>();
        First.sprite = sprite;
        Second = new GameObject("Second", transform, rectTransform: true).AddComponent<Image>();
        Second.sprite = sprite;
    }
}

[Collection(HostCollection.Name)]
public sealed class LateImageTests : IDisposable
{
    private readonly UiHost _host = new();

    public LateImageTests()
    {
        ComponentTypes.RegisterAssembly(typeof(LateImageForm).Assembly);
        _host.WriteForm("Test/Late", UiHost.FormJson(typeof(LateImageForm).FullName!));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ImagesOfALatePageShowTransparentUntilItArrivesAndDestroyedOnesLeaveTheWatch()
    {
        // Three bytes that form no image leave the page a placeholder, which the next line
        // confirms before the view relies on it.
        LateImageForm.Page = Texture2D.FromImageBytes("late", [1, 2, 3]);
        Assert.True(LateImageForm.Page.isPlaceholder);
        _host.App.uiManager!.CreateView<UGuiForm>("Test/Late");
        _host.Frames(3);
        var form = _host.FormOf<LateImageForm>("Test/Late");
        Assert.Equal(2, form.WatchedImageCount);
        Assert.NotNull(form.First!.overrideSprite);

        Corvanta.Engine.Object.DestroyImmediate(form.Second!.gameObject);
        _host.Frames(1);
        Assert.Equal(1, form.WatchedImageCount);
        Assert.NotNull(form.First.overrideSprite);

        // The data goes into the same texture object, so the surviving sprite keeps its page.
        Assert.True(LateImageForm.Page.LoadImage(new Texture2D(2, 2).EncodeToPNG()));
        _host.Frames(1);
        Assert.Null(form.First.overrideSprite);
        Assert.Equal(0, form.WatchedImageCount);
    }
}
