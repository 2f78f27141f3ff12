using Corvanta.Engine;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>The window's clipboard through Raylib; only used while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    /// <inheritdoc />
    public void SetText(string text) => SetClipboardText(text ?? "");

    /// <inheritdoc />
    public string GetText() => GetClipboardText_() ?? "";
}
