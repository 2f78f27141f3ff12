namespace Corvanta.Engine;

/// <summary>
/// Places a copy of a template under its own object when that object wakes, so a scene file can carry a large
/// tree kept in a template of its own with one line. The copy keeps the template root's name (no "(Clone)"), so
/// paths written against the template hold in the scene.
/// </summary>
public sealed class TemplatePlacement : Behaviour
{
    /// <summary>The tree to place.</summary>
    public Template? template;

    /// <summary>The placed copy; none before waking or when the template is missing.</summary>
    public GameObject? placed { get; private set; }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (template is null)
        {
            Log.Error("[TemplatePlacement]'" + name + "' has no template to place");
            return;
        }

        placed = template.Instantiate(transform);
        placed.name = template.root.name;
    }
}
