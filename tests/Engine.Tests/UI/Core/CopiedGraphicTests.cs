/*
 * Copies a row holding an image and a label, changes the copy's text and colour, and checks that
 * original and copy end up with separate meshes that match their own settings. Canvases are
 * updated once before copying and again after the changes, followed by a host frame.
 */
using Corvanta.Engine.Tests.Core;
using UiText = Corvanta.Engine.Text;

namespace Corvanta.Engine.Tests.UI.Core;

/// <summary>Copies of UI graphics (list items, dropdown rows, repeated templates) must draw on their own.</summary>
[Collection(EngineCollection.Name)]
public sealed class CopiedGraphicTests : UiTestBase
{
    [Fact]
    public void A_copied_text_and_image_build_their_own_meshes()
    {
        var canvas = MakeCanvas();
        var row = MakeRect("Row", canvas.transform, new Vector2(300f, 40f));
        var image = Add<Image>(MakeRect("Back", row, new Vector2(300f, 40f)));
        var label = Add<UiText>(MakeRect("Label", row, new Vector2(300f, 40f)));
        label.font = LatinFont;
        label.fontSize = 20;
        label.text = "short";
        // Builds the originals' meshes before the copy is made, so that a mesh carried over to the
        // copy would show up below.
        Canvas.ForceUpdateCanvases();

        var copy = Object.Instantiate(row.gameObject, canvas.transform, false);
        var copyLabel = copy.GetComponentInChildren<UiText>()!;
        var copyImage = copy.GetComponentInChildren<Image>()!;
        copyLabel.text = "a much longer line of text";
        copyImage.color = Color.red;
        Canvas.ForceUpdateCanvases();
        Host.RunFrame(1f / 60f);

        Assert.NotSame(label.mesh, copyLabel.mesh);
        Assert.Equal(4 * "short".Length, label.mesh.vertexCount);
        // Four vertices per character, spaces included: 20 for the original, 104 for the copy's 26
        // characters.
        Assert.Equal(4 * copyLabel.text.Length, copyLabel.mesh.vertexCount);
        Assert.Equal(new Color32(255, 255, 255, 255), image.mesh.vertices[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), copyImage.mesh.vertices[0].color);
    }
}
