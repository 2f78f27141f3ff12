using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Names a view to open: its path under the form asset root, its view class and the transform
/// it should go under (none for every entry of the static view table).
/// </summary>
public struct ViewType
{
    /// <summary>The view's path under the form asset root, e.g. "Fish/CommonTipPanel".</summary>
    public string path;

    /// <summary>The view's class; null while that class is not part of the program.</summary>
    public Type? type;

    /// <summary>The transform the view goes under, or none.</summary>
    public Transform? parent;

    /// <summary>Makes the record from its three fields, in order.</summary>
    public ViewType(string path, Type? type, Transform? parent)
    {
        this.path = path;
        this.type = type;
        this.parent = parent;
    }
}
