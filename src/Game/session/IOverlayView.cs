using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The view side of a loading overlay: its one message line, its place on top of its siblings and its closing.
/// The overlay's logic talks only to this, so the form base can take it over without the logic changing.
/// </summary>
public interface IOverlayView
{
    /// <summary>Shows the text in the message label; the label is visible exactly when the text is not empty.</summary>
    void SetText(string text);

    /// <summary>Moves the view to the last place among its siblings, so it is drawn above them.</summary>
    void BringToFront();

    /// <summary>Closes the view, with the fade or at once. Closing a closed view does nothing.</summary>
    void Close(bool fade);
}

/// <summary>
/// The view of an overlay form: the label of its "Text" child, its place among its siblings and the form's own
/// closing (with the form's fade, or at once).
/// </summary>
public sealed class FormOverlayView : IOverlayView
{
    private readonly UGuiForm _form;
    private Text? _text;
    private bool _looked;

    /// <summary>A view of the form.</summary>
    public FormOverlayView(UGuiForm form)
    {
        _form = form ?? throw new ArgumentNullException(nameof(form));
    }

    /// <summary>The "Text" child's label, looked up on first use and kept; none when the form has no such child.</summary>
    public Text? label
    {
        get
        {
            if (!_looked && _form)
            {
                _looked = true;
                _text = _form.transform.Find("Text")?.gameObject.GetComponent<Text>();
            }

            return _text;
        }
    }

    /// <inheritdoc />
    public void SetText(string text)
    {
        if (label is { } l && l)
        {
            l.text = text;
            l.gameObject.SetActive(!string.IsNullOrEmpty(text));
        }
    }

    /// <inheritdoc />
    public void BringToFront()
    {
        if (_form && _form.transform.parent is { } parent && parent.childCount > 0)
        {
            _form.transform.SetAsLastSibling();
        }
    }

    /// <inheritdoc />
    public void Close(bool fade)
    {
        if (_form)
        {
            _form.Close(ignoreFade: !fade);
        }
    }
}
