using Corvanta.Engine;

namespace Ombrel;

/// <summary>What a <see cref="DialogForm"/> shows.</summary>
public sealed class DialogParams
{
    /// <summary>Which of the mode objects is shown, counting from 1.</summary>
    public int Mode { get; set; }

    /// <summary>The dialog's heading.</summary>
    public string? Title { get; set; }

    /// <summary>The text in the dialog's body.</summary>
    public string? Message { get; set; }

    /// <summary>Whether the game pauses while shown.</summary>
    public bool PauseGame { get; set; }

    /// <summary>The confirm button's label.</summary>
    public string? ConfirmText { get; set; }

    /// <summary>Confirm callback.</summary>
    public Action<object?>? OnClickConfirm { get; set; }

    /// <summary>The cancel button's label.</summary>
    public string? CancelText { get; set; }

    /// <summary>Cancel callback.</summary>
    public Action<object?>? OnClickCancel { get; set; }

    /// <summary>The third button's label.</summary>
    public string? OtherText { get; set; }

    /// <summary>Other callback.</summary>
    public Action<object?>? OnClickOther { get; set; }

    /// <summary>Handed back to the callbacks.</summary>
    public string? UserData { get; set; }
}

/// <summary>A generic dialog with up to three buttons.</summary>
public sealed class DialogForm : UGuiForm
{
    /// <summary>Title text.</summary>
    public Text? m_TitleText;

    /// <summary>Message text.</summary>
    public Text? m_MessageText;

    /// <summary>One object per mode.</summary>
    public GameObject[] m_ModeObjects = [];

    /// <summary>Confirm labels.</summary>
    public Text[] m_ConfirmTexts = [];

    /// <summary>Cancel labels.</summary>
    public Text[] m_CancelTexts = [];

    /// <summary>Other labels.</summary>
    public Text[] m_OtherTexts = [];

    private int m_DialogMode = 1;
    private bool m_PauseGame;
    private object? m_UserData;
    private Action<object?>? m_OnClickConfirm;
    private Action<object?>? m_OnClickCancel;
    private Action<object?>? m_OnClickOther;

    /// <summary>The mode shown.</summary>
    public int DialogMode => m_DialogMode;

    /// <summary>Whether the game is paused while shown.</summary>
    public bool PauseGame => m_PauseGame;

    /// <summary>The user data handed to the callbacks.</summary>
    public object? UserData => m_UserData;

    /// <summary>Confirm pressed.</summary>
    public void OnConfirmButtonClick() => Press(m_OnClickConfirm);

    /// <summary>Cancel pressed.</summary>
    public void OnCancelButtonClick() => Press(m_OnClickCancel);

    /// <summary>Other pressed.</summary>
    public void OnOtherButtonClick() => Press(m_OnClickOther);

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData is not DialogParams d)
        {
            Log.Warning("DialogParams is invalid.");
            return;
        }

        m_DialogMode = d.Mode;
        for (int i = 0; i < m_ModeObjects.Length; i++)
        {
            if (m_ModeObjects[i] != null)
            {
                m_ModeObjects[i].SetActive(i + 1 == d.Mode);
            }
        }

        SetText(m_TitleText, d.Title);
        SetText(m_MessageText, d.Message);
        m_PauseGame = d.PauseGame;
        if (m_PauseGame)
        {
            UIWiring.Base?.PauseGame();
        }

        m_UserData = d.UserData;
        SetTexts(m_ConfirmTexts, d.ConfirmText, "Dialog.ConfirmButton");
        SetTexts(m_CancelTexts, d.CancelText, "Dialog.CancelButton");
        SetTexts(m_OtherTexts, d.OtherText, "Dialog.OtherButton");
        m_OnClickConfirm = d.OnClickConfirm;
        m_OnClickCancel = d.OnClickCancel;
        m_OnClickOther = d.OnClickOther;
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (m_PauseGame)
        {
            UIWiring.Base?.ResumeGame();
        }

        m_DialogMode = 1;
        SetText(m_TitleText, string.Empty);
        SetText(m_MessageText, string.Empty);
        m_PauseGame = false;
        m_UserData = null;
        SetTexts(m_ConfirmTexts, null, "Dialog.ConfirmButton");
        SetTexts(m_CancelTexts, null, "Dialog.CancelButton");
        SetTexts(m_OtherTexts, null, "Dialog.OtherButton");
        m_OnClickConfirm = m_OnClickCancel = m_OnClickOther = null;
        base.OnClose(isShutdown, userData);
    }

    private static void SetText(Text? t, string? value)
    {
        if (t != null)
        {
            t.text = value ?? string.Empty;
        }
    }

    private static void SetTexts(Text[] texts, string? value, string key)
    {
        string shown = string.IsNullOrEmpty(value) ? UIWiring.Localization?.GetString(key) ?? key : value;
        foreach (var t in texts)
        {
            SetText(t, shown);
        }
    }

    private void Press(Action<object?>? cb)
    {
        Close();
        cb?.Invoke(m_UserData);
    }
}
