/*
 * Loads shipped form templates into a headless UiHost and checks that they carry the components,
 * children and button wiring their view scripts need. Read builds the object tree from a .tpl.json
 * file and fails on unexpected warnings; the tests then find children by path and inspect them.
 * For buttons, the stored click is also fired once.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Core;

/// <summary>
/// xUnit runs classes of one collection one after another, so two hosts from this collection are
/// never alive in parallel.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class RoadViewTemplateTests : IDisposable
{
    private readonly UiHost _host = new();

    public RoadViewTemplateTests() => _host.UseShipped("UI");

    public void Dispose() => _host.Dispose();

    private GameObject Read(string form)
    {
        var file = Path.Combine(_host.Content, "UI", "UIForms", form + ".tpl.json");
        // The log already holds lines from setting up the host; counting them first limits the
        // check to what this read adds.
        var before = _host.Lines.Lines.Count;
        var root = Template.Read(File.ReadAllText(file), Path.GetFileName(file)).root;
        Assert.NotNull(root);
        // Messages about sprites, atlases and fonts are tolerated. Anything else at warning level
        // or above fails the form and is quoted in the assertion message.
        var faults = _host.Lines.Lines.Skip(before)
            .Where(l => l.Level >= LogLevel.Warning && !l.Message.Contains("sprite", StringComparison.OrdinalIgnoreCase)
                && !l.Message.StartsWith("[Atlas]", StringComparison.Ordinal) && !l.Message.Contains("font", StringComparison.OrdinalIgnoreCase))
            .ToList();
        Assert.True(faults.Count == 0, form + ": " + string.Join(" | ", faults.Select(f => f.Message)));
        return root!;
    }

    [Theory]
    [InlineData("Public/LoadingPanel")]
    [InlineData("Public/ReconnectPanel")]
    public void The_sign_in_overlays_are_connection_helpers_with_a_text_line(string form)
    {
        var root = Read(form);

        Assert.NotNull(root.GetComponent<ConnectionHelper>());
        Assert.NotNull(root.transform.Find("Text")?.GetComponent<Text>());
    }

    [Theory]
    [InlineData("Public/LoginView", typeof(WelcomeView), "GuestButton", "guest")]
    [InlineData("Lobby/MainPanel", typeof(MainView), "Menu/NoticeButton", "notice")]
    [InlineData("Lobby/MainPanel", typeof(MainView), "Menu/EventsButton", "events")]
    [InlineData("Lobby/MainPanel", typeof(MainView), "Menu/SignOutButton", "signout")]
    [InlineData("Lobby/MainPanel", typeof(MainView), "Games/FishButton", "game:fish")]
    [InlineData("Lobby/MainPanel", typeof(MainView), "Games/MahjongButton", "game:mahjong")]
    public void Buttons_hand_their_action_to_the_view_script(string form, Type view, string button, string action)
    {
        var root = Read(form);
        Assert.NotNull(root.GetComponent(view));

        // A missing child or Button makes the whole chain null, so the next assertion covers both.
        var onClick = root.transform.Find(button)?.GetComponent<Button>()?.onClick;
        Assert.NotNull(onClick);
        var call = Assert.Single(onClick!.persistentCalls);
        Assert.Equal(nameof(UGuiForm.DoLuaAction), call.methodName);
        Assert.Equal(action, call.stringArgument);
        // The target has to be the view on this very root; an equal component elsewhere would
        // receive the click instead.
        Assert.Same(root.GetComponent(view), call.target);

        // The stored call must find the method when clicked (it is looked up by name and argument kind then).
        var before = _host.Lines.Lines.Count;
        onClick.Invoke();
        Assert.DoesNotContain(_host.Lines.Lines.Skip(before), l => l.Message.Contains("names no public method", StringComparison.Ordinal));
    }
}
