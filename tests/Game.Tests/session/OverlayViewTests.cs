/*
 * Checks that ConnectionHelper writes its message into the child named Text, hides that child
 * while the message is empty, and can move its panel in front of its siblings.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public sealed class OverlayViewTests : SessionTestBase
{
    [Fact]
    public void The_message_shows_in_the_Text_child_which_hides_while_empty_and_the_form_goes_on_top()
    {
        var root = new GameObject("Canvas");
        var overlay = new GameObject("LoadingPanel", root.transform, rectTransform: true);
        // A second sibling is needed so that BringToFront has something to pass: the panel moves
        // from index 0 to 1.
        _ = new GameObject("Other", root.transform, rectTransform: true);
        var label = new GameObject("Text", overlay.transform, rectTransform: true).AddComponent<Text>();
        var helper = overlay.AddComponent<ConnectionHelper>();

        helper.msg = ConnectionHelper.ConnectingText;
        Assert.Equal(ConnectionHelper.ConnectingText, label.text);
        Assert.True(label.gameObject.activeSelf);
        helper.msg = "";
        Assert.False(label.gameObject.activeSelf);

        helper.view.BringToFront();
        Assert.Equal(1, overlay.transform.GetSiblingIndex());
    }
}
