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
/// Marks a non-public field, or a property, as part of a component's (or nested class's) saved state. Public
/// fields are saved without it; <see cref="NonSerializedAttribute"/> excludes a field either way. A marked
/// property needs a getter and a setter: it is written from its getter and read back through its setter (so
/// the component's dirty marks and derived state follow), after the fields, under its own name. Mark only
/// what a designer configures, and only where the setter is safe on a prototype that is in no scene and has
/// not woken; a setter that raises events or needs a live object keeps its backing field marked instead.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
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
