namespace Ombrel;

/// <summary>
/// A view that a script can drive: the form base implements it, and its <see cref="path"/> keys the view's
/// script in the package ("Public/AlertView").
/// </summary>
public interface IScriptedForm
{
    /// <summary>The view's path under the form root; empty for a view without a script.</summary>
    string path { get; }
}
