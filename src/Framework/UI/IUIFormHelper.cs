using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>Makes form instances from loaded form assets; the template layer supplies the real one.</summary>
public interface IUIFormHelper
{
    /// <summary>A new instance of the asset.</summary>
    object InstantiateUIForm(object uiFormAsset);

    /// <summary>The framework form of an instance, placed in the group.</summary>
    UIForm CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData);

    /// <summary>Destroys an instance that leaves the pool.</summary>
    void ReleaseUIForm(object? uiFormAsset, object uiFormInstance);
}

/// <summary>Shows or orders one form group; the program's group component derives from <see cref="UIGroupHelperBase"/>.</summary>
public interface IUIGroupHelper
{
    /// <summary>The group's depth changed.</summary>
    void SetDepth(int depth);
}

/// <summary>Base of group helper components.</summary>
public abstract class UIGroupHelperBase : Behaviour, IUIGroupHelper
{
    /// <inheritdoc />
    public abstract void SetDepth(int depth);
}

/// <summary>The group helper used when the launcher scene names none: it only keeps the depth.</summary>
public sealed class DefaultUIGroupHelper : UIGroupHelperBase
{
    /// <summary>The last depth set.</summary>
    public int Depth { get; private set; }

    /// <inheritdoc />
    public override void SetDepth(int depth) => Depth = depth;
}

/// <summary>
/// The form helper used when none is installed: a form asset is a template object, instantiated
/// under its group's object.
/// </summary>
public sealed class DefaultUIFormHelper : IUIFormHelper
{
    /// <inheritdoc />
    public object InstantiateUIForm(object uiFormAsset) =>
        uiFormAsset is GameObject template ? Corvanta.Engine.Object.Instantiate(template) : throw new FrameworkException("UI form asset is not a template object.");

    /// <inheritdoc />
    public UIForm CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData)
    {
        if (uiFormInstance is not GameObject go)
        {
            throw new FrameworkException("UI form instance is not an object.");
        }

        if (uiGroup.Helper is Component helper)
        {
            go.transform.SetParent(helper.transform, false);
        }

        return go.GetOrAddComponent<UIForm>();
    }

    /// <inheritdoc />
    public void ReleaseUIForm(object? uiFormAsset, object uiFormInstance)
    {
        if (uiFormInstance is Corvanta.Engine.Object obj)
        {
            Corvanta.Engine.Object.Destroy(obj);
        }
    }
}
