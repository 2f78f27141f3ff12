namespace Corvanta.Engine;

/// <summary>
/// Runs the layout components of a canvas tree before it is drawn: first every <see cref="ContentSizeFitter"/>
/// from the deepest up (so a parent fits children that already have their size), then every
/// <see cref="LayoutGroup"/> from the top down (so a group arranges inside its final rect).
/// </summary>
internal static class UiLayout
{
    private static readonly List<Behaviour> Found = [];

    public static void Run(Transform root)
    {
        Found.Clear();
        Collect(root);
        if (Found.Count == 0)
        {
            return;
        }

        for (var i = Found.Count - 1; i >= 0; i--)
        {
            if (Found[i] is ContentSizeFitter fitter)
            {
                try
                {
                    fitter.Fit();
                }
                catch (Exception ex)
                {
                    Fail(fitter, ex);
                }
            }
        }

        for (var i = 0; i < Found.Count; i++)
        {
            if (Found[i] is LayoutGroup group)
            {
                try
                {
                    group.Arrange();
                }
                catch (Exception ex)
                {
                    Fail(group, ex);
                }
            }
        }

        Found.Clear();
    }

    private static void Fail(Behaviour b, Exception ex) => Log.Error($"[UI]layout of '{b.name}' failed", ex);

    private static void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.ActiveInHierarchyFlag)
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { EnabledFlag: true, IsDestroyed: false } b and (ContentSizeFitter or LayoutGroup))
            {
                Found.Add(b);
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }
}
