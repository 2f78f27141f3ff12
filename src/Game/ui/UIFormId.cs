namespace Ombrel;

/// <summary>Ids of the forms that are opened through the forms data table.</summary>
public enum UIFormId
{
    /// <summary>No form.</summary>
    Undefined = 0,

    /// <summary>The generic dialog.</summary>
    DialogForm = 1,

    /// <summary>The sign-in view.</summary>
    WelcomeView = 100,

    /// <summary>The about form.</summary>
    AboutForm = 102,

    /// <summary>The lobby.</summary>
    MainPanel = 200,
}
