namespace Corvanta.Engine;

/// <summary>
/// The name a component type is written under in template and scene files. Names are what files
/// depend on, so renaming or moving a class keeps old files loading when it keeps its serialised name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class SerializedNameAttribute : Attribute
{
    /// <summary>Gives the type a file name.</summary>
    public SerializedNameAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        this.name = name;
    }

    /// <summary>The name used in files.</summary>
    public string name { get; }
}

/// <summary>
/// Marks a non-public field as part of a component's (or nested class's) saved state. Public
/// fields are saved without it; <see cref="NonSerializedAttribute"/> excludes a field either way.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Optional hooks for components whose state is read from or written to a file.</summary>
public interface ISerializationCallbacks
{
    /// <summary>Called just before the component's fields are written.</summary>
    void OnBeforeWrite();

    /// <summary>Called once the whole tree is built and all fields are set, before any Awake.</summary>
    void OnAfterRead();
}
