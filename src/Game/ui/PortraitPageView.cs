using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// What the window shows while a portrait page is open and the browser cannot draw in the window (the desktop
/// hands pages to the system browser): the turned screen with a top bar and a way back to the game. Going back
/// closes the browser, which turns the screen to landscape again; a browser closed any other way closes the view.
/// </summary>
public sealed class PortraitPageView : UGuiForm
{
    /// <summary>The view's path under the form root.</summary>
    public const string Path = "Public/PortraitPage";

    /// <summary>Text of the back button ("Public.backToGame").</summary>
    public Text? backText;

    /// <summary>The line saying where the page is ("Public.pageInBrowser").</summary>
    public Text? messageText;

    private bool _listening;

    /// <summary>The back button: closes the browser, and with it this view.</summary>
    public void OnBackButtonClicked()
    {
        if (InAppBrowser.isOpen)
        {
            InAppBrowser.Close();
        }
        else
        {
            Close();
        }
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (UIWiring.Localization is { } loc)
        {
            if (backText != null)
            {
                backText.text = loc.GetString("Public.backToGame");
            }

            if (messageText != null)
            {
                messageText.text = loc.GetString("Public.pageInBrowser");
            }
        }

        if (!_listening)
        {
            InAppBrowser.closed += OnBrowserClosed;
            _listening = true;
        }

        // The page may have been closed before the view arrived.
        if (!InAppBrowser.isOpen)
        {
            OnBrowserClosed();
        }
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        StopListening();
        base.OnClose(isShutdown, userData);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void OnBrowserClosed()
    {
        StopListening();
        Close();
    }

    private void StopListening()
    {
        if (_listening)
        {
            InAppBrowser.closed -= OnBrowserClosed;
            _listening = false;
        }
    }
}
