using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>Base of the program's entity behaviour: show, hide, recycle and per-frame slots.</summary>
public abstract class EntityLogic : Behaviour
{
    /// <summary>The framework entity this logic belongs to.</summary>
    public Entity? Entity { get; internal set; }

    /// <summary>True while shown.</summary>
    public bool Available { get; private set; }

    /// <summary>The first time the instance is used.</summary>
    protected internal virtual void OnInit(object? userData)
    {
    }

    /// <summary>The entity is shown; its object becomes active.</summary>
    protected internal virtual void OnShow(object? userData)
    {
        Available = true;
        gameObject.SetActive(true);
    }

    /// <summary>The entity is hidden; its object becomes inactive.</summary>
    protected internal virtual void OnHide(bool isShutdown, object? userData)
    {
        gameObject.SetActive(false);
        Available = false;
    }

    /// <summary>The instance goes back to the pool.</summary>
    protected internal virtual void OnRecycle()
    {
    }

    /// <summary>Once per frame while shown.</summary>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }
}

/// <summary>The framework side of a shown entity: id, asset, group and its logic.</summary>
public sealed class Entity : Behaviour
{
    /// <summary>The entity id given at show.</summary>
    public int Id { get; internal set; }

    /// <summary>The asset it was made from.</summary>
    public string EntityAssetName { get; internal set; } = string.Empty;

    /// <summary>Its group.</summary>
    public EntityGroup? EntityGroup { get; internal set; }

    /// <summary>The entity logic on the same object.</summary>
    public EntityLogic? Logic => GetComponent<EntityLogic>();
}

/// <summary>A named set of shown entities.</summary>
public sealed class EntityGroup
{
    private readonly List<Entity> _entities = [];

    internal EntityGroup(string name) => Name = name;

    /// <summary>The group's name.</summary>
    public string Name { get; }

    /// <summary>Number of shown entities.</summary>
    public int EntityCount => _entities.Count;

    /// <summary>Every shown entity.</summary>
    public Entity[] GetAllEntities() => [.. _entities];

    internal List<Entity> List => _entities;
}

/// <summary>Makes entity instances from loaded assets; the template layer supplies the real one.</summary>
public interface IEntityHelper
{
    /// <summary>A new instance of the asset.</summary>
    object InstantiateEntity(object entityAsset);

    /// <summary>The framework entity of an instance.</summary>
    Entity CreateEntity(object entityInstance, EntityGroup entityGroup, object? userData);

    /// <summary>Destroys an instance.</summary>
    void ReleaseEntity(object? entityAsset, object entityInstance);
}

/// <summary>The entity helper used when none is installed: an entity asset is a template object.</summary>
public sealed class DefaultEntityHelper : IEntityHelper
{
    /// <inheritdoc />
    public object InstantiateEntity(object entityAsset) =>
        entityAsset is GameObject template ? Corvanta.Engine.Object.Instantiate(template) : throw new FrameworkException("Entity asset is not a template object.");

    /// <inheritdoc />
    public Entity CreateEntity(object entityInstance, EntityGroup entityGroup, object? userData) =>
        entityInstance is GameObject go ? go.GetOrAddComponent<Entity>() : throw new FrameworkException("Entity instance is not an object.");

    /// <inheritdoc />
    public void ReleaseEntity(object? entityAsset, object entityInstance)
    {
        if (entityInstance is Corvanta.Engine.Object obj)
        {
            Corvanta.Engine.Object.Destroy(obj);
        }
    }
}
