namespace Corvanta.Engine;

/// <summary>Where clipboard text goes: the window's clipboard on the desktop.</summary>
public interface IClipboardBackend
{
    /// <summary>Puts the text on the clipboard.</summary>
    void SetText(string text);

    /// <summary>The clipboard's text, or "" when it holds none.</summary>
    string GetText();
}

/// <summary>Keeps the text in memory (headless runs and tests); every set is recorded.</summary>
public sealed class RecordingClipboard : IClipboardBackend
{
    private readonly List<string> _history = [];
    private string _text = "";

    /// <summary>Every text set, in order.</summary>
    public IReadOnlyList<string> history
    {
        get
        {
            lock (_history)
            {
                return _history.ToArray();
            }
        }
    }

    /// <inheritdoc />
    public void SetText(string text)
    {
        lock (_history)
        {
            _text = text;
            _history.Add(text);
        }
    }

    /// <inheritdoc />
    public string GetText()
    {
        lock (_history)
        {
            return _text;
        }
    }
}

/// <summary>Clipboard text through a pluggable backend. Failures are logged, never thrown.</summary>
public static class Clipboard
{
    /// <summary>The backend; in memory until the desktop sets the window's clipboard.</summary>
    public static IClipboardBackend backend { get; set; } = new RecordingClipboard();

    /// <summary>The clipboard's text ("" when empty or unreadable); setting it copies.</summary>
    public static string text
    {
        get
        {
            try
            {
                return backend.GetText() ?? "";
            }
            catch (Exception ex)
            {
                Log.Error("[Clipboard]reading the clipboard failed", ex);
                return "";
            }
        }
        set
        {
            try
            {
                backend.SetText(value ?? "");
            }
            catch (Exception ex)
            {
                Log.Error("[Clipboard]writing the clipboard failed", ex);
            }
        }
    }
}
