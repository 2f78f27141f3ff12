namespace Corvanta.Framework;

/// <summary>One node of the data tree: a name, an optional typed value and child nodes.</summary>
public sealed class DataNode
{
    private readonly List<DataNode> _children = [];

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    /// <summary>The node's name.</summary>
    public string Name { get; }

    /// <summary>The full dotted path.</summary>
    public string FullName => Parent == null || Parent.Parent == null ? Name : Parent.FullName + "." + Name;

    /// <summary>The parent, or null for the root.</summary>
    public DataNode? Parent { get; }

    /// <summary>The value, or null.</summary>
    public Variable? Data { get; set; }

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The value as TData, or null.</summary>
    public TData? GetData<TData>()
        where TData : Variable => Data as TData;

    /// <summary>The child of the name, or null.</summary>
    public DataNode? GetChild(string name) => _children.Find(c => c.Name == name);

    /// <summary>The child of the name, made when missing.</summary>
    public DataNode GetOrAddChild(string name)
    {
        var child = GetChild(name);
        if (child == null)
        {
            child = new DataNode(name, this);
            _children.Add(child);
        }

        return child;
    }

    /// <summary>Every child.</summary>
    public DataNode[] GetAllChildren() => [.. _children];

    /// <summary>Removes a child and its subtree.</summary>
    public bool RemoveChild(string name) => _children.RemoveAll(c => c.Name == name) > 0;
}

/// <summary>The data-node component: a tree of named typed values addressed by dotted or slashed paths ("Player.Gold").</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
    private static readonly char[] Separators = ['.', '/', '\\'];

    /// <summary>The root (it has no name).</summary>
    public DataNode Root { get; } = new(string.Empty, null);

    /// <summary>The node at the path, or null.</summary>
    public DataNode? GetNode(string path)
    {
        var node = Root;
        foreach (var part in Split(path))
        {
            node = node.GetChild(part);
            if (node == null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>The node at the path, made when missing.</summary>
    public DataNode GetOrAddNode(string path)
    {
        var node = Root;
        foreach (var part in Split(path))
        {
            node = node.GetOrAddChild(part);
        }

        return node;
    }

    /// <summary>The value at the path as TData, or null.</summary>
    public TData? GetData<TData>(string path)
        where TData : Variable => GetNode(path)?.GetData<TData>();

    /// <summary>Sets the value at the path.</summary>
    public void SetData<TData>(string path, TData data)
        where TData : Variable => GetOrAddNode(path).Data = data;

    /// <summary>Removes the node at the path and its subtree.</summary>
    public bool RemoveNode(string path)
    {
        var node = GetNode(path);
        return node?.Parent != null && node.Parent.RemoveChild(node.Name);
    }

    private static string[] Split(string path) => (path ?? string.Empty).Split(Separators, StringSplitOptions.RemoveEmptyEntries);
}
