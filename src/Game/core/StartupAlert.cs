using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Tells the player that start-up cannot go on, instead of leaving the screen stuck: the error goes to the
/// log and an alert shows it, with a retry when one makes sense. Texts come from the dictionary (the
/// build's default dictionary until the real one has loaded).
/// </summary>
public static class StartupAlert
{
    /// <summary>Title key of every start-up alert.</summary>
    public const string TitleKey = "Public.tipsTitle";

    /// <summary>The last alert shown (key and detail), for diagnostics and tests.</summary>
    public static string? lastShown { get; private set; }

    /// <summary>How an alert is shown; by default the view manager's alert (tests replace it).</summary>
    public static Action<string, string, Action?> presenter { get; set; } = Present;

    /// <summary>Logs <paramref name="detail"/> as an error and shows the text of <paramref name="textKey"/>; the confirm button runs <paramref name="retry"/>.</summary>
    public static void Show(string textKey, string detail, Action? retry = null)
    {
        Log.Error("[Startup]" + detail);
        lastShown = textKey + ": " + detail;
        var title = LocalizationExtension.GetString(TitleKey);
        var text = LocalizationExtension.GetString(textKey);
        try
        {
            presenter(title, text, retry);
        }
        catch (Exception ex)
        {
            Log.Error("[Startup]the alert could not be shown", ex);
        }
    }

    /// <summary>Forgets the last alert (tests).</summary>
    public static void ResetForTests()
    {
        lastShown = null;
        presenter = Present;
    }

    private static void Present(string title, string text, Action? retry)
    {
        var ui = GameApplication.instance?.uiManager;
        if (ui == null)
        {
            Log.Error("[Startup]" + title + ": " + text + " (no view manager to show it)");
            return;
        }

        ui.Alert(title, text, () => retry?.Invoke(), closeOnClickButton: true);
    }
}
