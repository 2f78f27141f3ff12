using Corvanta.Engine;

namespace Ombrel;

/// <summary>A named engine object a view script may keep on its component.</summary>
public sealed class Injection
{
    /// <summary>The name the script uses.</summary>
    public string name = string.Empty;

    /// <summary>The object.</summary>
    public GameObject? value;
}

/// <summary>A listener without arguments that scripts set on their view's script component.</summary>
public delegate void OnListenerDelegate();
