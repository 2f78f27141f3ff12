/*
 * Shows entities by id and keeps hidden instances for reuse. ShowEntity takes a pooled instance of
 * the asset if there is one, and otherwise asks the resource component to load it; both routes end
 * in Show, which runs the logic's callbacks and registers the entity. HideEntity undoes that
 * registration and puts the instance in the pool, or, for an id still loading, leaves a mark that
 * the load callbacks check. Update drives the logic of the shown entities, and failures to show go
 * through Fail as a warning plus an event.
 */
using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>One entity group as the launcher scene sets it up.</summary>
public sealed class EntityGroupSetting
{
    /// <summary>The group's name.</summary>
    public string m_Name = string.Empty;
}

/// <summary>
/// The entity component: shows entities by id from assets into groups, hides them back into a
/// pool of reusable instances. Entities hidden while loading are dropped when they arrive.
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
    /// <summary>The groups.</summary>
    public EntityGroupSetting[] m_EntityGroups = [];

    private readonly Dictionary<string, EntityGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Entity> _shown = [];
    private readonly Dictionary<int, string> _loading = [];
    /// <summary>
    /// Ids hidden before their load ended. The load itself is not cancelled, so its callback looks
    /// here and consumes the mark.
    /// </summary>
    private readonly HashSet<int> _releaseOnLoad = [];
    /// <summary>
    /// Hidden instances are matched by asset name only, so one may come back under another id and
    /// in another group.
    /// </summary>
    private readonly List<(string AssetName, object Instance)> _pool = [];
    private IEntityHelper _helper = new DefaultEntityHelper();
    private bool _groupsMade;

    /// <summary>Number of shown entities.</summary>
    public int EntityCount => _shown.Count;

    /// <summary>Installs the entity helper.</summary>
    public void SetEntityHelper(IEntityHelper helper) => _helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <summary>Adds a group.</summary>
    public bool AddEntityGroup(string entityGroupName) => !string.IsNullOrEmpty(entityGroupName) && _groups.TryAdd(entityGroupName, new EntityGroup(entityGroupName));

    /// <summary>The group, or null.</summary>
    public EntityGroup? GetEntityGroup(string entityGroupName)
    {
        // Groups are made on demand here, so a call before Start already finds the configured
        // ones.
        EnsureGroups();
        return _groups.GetValueOrDefault(entityGroupName);
    }

    /// <summary>True when the entity is shown.</summary>
    public bool HasEntity(int entityId) => _shown.ContainsKey(entityId);

    /// <summary>True while the entity is loading.</summary>
    public bool IsLoadingEntity(int entityId) => _loading.ContainsKey(entityId);

    /// <summary>The shown entity, or null.</summary>
    public Entity? GetEntity(int entityId) => _shown.GetValueOrDefault(entityId);

    /// <summary>Shows an entity of the asset in the group under the id (ids must be unique).</summary>
    public void ShowEntity(int entityId, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null)
    {
        EnsureGroups();
        var group = _groups.GetValueOrDefault(entityGroupName);
        // A loading id counts as in use, so a second show of id 7 fails while the first is still
        // on its way.
        if (group == null || _shown.ContainsKey(entityId) || _loading.ContainsKey(entityId))
        {
            Fail(entityId, entityAssetName, entityGroupName, group == null ? "Entity group is not exist." : "Entity id is already in use.", userData);
            return;
        }

        // Takes the first match: with A, B, A in the pool, a request for A gets index 0, the one
        // hidden longest ago.
        var pooled = _pool.FindIndex(p => p.AssetName == entityAssetName);
        if (pooled >= 0)
        {
            var instance = _pool[pooled].Instance;
            _pool.RemoveAt(pooled);
            // Reuse passes false for isNew and a duration of 0, so OnInit is not run again but
            // OnShow is.
            Show(entityId, entityAssetName, group, instance, false, 0f, userData);
            return;
        }

        var resources = FrameworkRegistry.GetComponent<ResourceComponent>();
        if (resources == null)
        {
            Fail(entityId, entityAssetName, entityGroupName, "no resource component", userData);
            return;
        }

        // Marked before the load is requested, so a callback that runs during LoadAsset finds the
        // entry to remove.
        _loading.Add(entityId, entityAssetName);
        resources.LoadAsset(entityAssetName, null, priority, new LoadAssetCallbacks(
            (name, asset, duration, _) =>
            {
                _loading.Remove(entityId);
                // Remove both tests and clears the mark; a dropped entity gets no instance and
                // raises no event.
                if (_releaseOnLoad.Remove(entityId))
                {
                    return;
                }

                try
                {
                    // An exception from the helper or from the logic's OnInit or OnShow becomes a
                    // failure event.
                    Show(entityId, name, group, _helper.InstantiateEntity(asset), true, duration, userData);
                }
                catch (Exception ex)
                {
                    Fail(entityId, name, entityGroupName, ex.Message, userData);
                }
            },
            (name, _, error, _) =>
            {
                _loading.Remove(entityId);
                // A failed load is reported only if nobody hid the entity in the meantime.
                if (!_releaseOnLoad.Remove(entityId))
                {
                    Fail(entityId, name, entityGroupName, error, userData);
                }
            }));
    }

    /// <summary>Hides a shown entity, or drops it while it loads.</summary>
    public void HideEntity(int entityId, object? userData = null)
    {
        if (_loading.Remove(entityId))
        {
            _releaseOnLoad.Add(entityId);
            return;
        }

        // Removed before the logic runs, so hiding the same id again from OnHide ends in the
        // warning instead of recursing.
        if (!_shown.Remove(entityId, out var entity))
        {
            FrameworkLog.Warning("[Entity]can not find entity '{0}' to hide.", entityId);
            return;
        }

        var group = entity.EntityGroup!;
        group.List.Remove(entity);
        try
        {
            // If OnHide throws, OnRecycle is skipped, but the hide event and the pooling below
            // still happen.
            entity.Logic?.OnHide(FrameworkRegistry.IsShuttingDown, userData);
            entity.Logic?.OnRecycle();
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Entity]entity '{0}' failed while hiding: {1}", entityId, ex.Message);
        }

        FrameworkEvents.Fire(this, HideEntityCompleteEventArgs.Create(entityId, entity.EntityAssetName, group, userData));
        // Pooled last, so a ShowEntity called from OnHide or OnRecycle cannot pick this instance
        // while it is still being hidden.
        _pool.Add((entity.EntityAssetName, entity.gameObject));
    }

    /// <summary>Hides every shown entity.</summary>
    public void HideAllLoadedEntities(object? userData = null)
    {
        // Works on a copy of the ids, because each hide changes _shown.
        foreach (var id in _shown.Keys.ToArray())
        {
            HideEntity(id, userData);
        }
    }

    /// <summary>Drops every entity still loading.</summary>
    public void HideAllLoadingEntities()
    {
        foreach (var id in _loading.Keys)
        {
            _releaseOnLoad.Add(id);
        }

        _loading.Clear();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        EnsureGroups();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        // Works on a copy, so a logic may show or hide entities from its own update.
        foreach (var entity in _shown.Values.ToArray())
        {
            try
            {
                entity.Logic?.OnUpdate(Time.deltaTime, Time.unscaledDeltaTime);
            }
            catch (Exception ex)
            {
                FrameworkLog.Error(ex, "[Entity]entity '{0}' failed in its update: {1}", entity.Id, ex.Message);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnShutdown()
    {
        HideAllLoadingEntities();
        HideAllLoadedEntities();
    }

    private void Show(int entityId, string assetName, EntityGroup group, object instance, bool isNew, float duration, object? userData)
    {
        var entity = _helper.CreateEntity(instance, group, userData);
        entity.Id = entityId;
        entity.EntityAssetName = assetName;
        entity.EntityGroup = group;
        if (entity.Logic is { } logic)
        {
            logic.Entity = entity;
            if (isNew)
            {
                logic.OnInit(userData);
            }

            logic.OnShow(userData);
        }

        // Registered only after OnInit and OnShow returned, so a throwing logic never enters
        // _shown or the group.
        _shown.Add(entityId, entity);
        group.List.Add(entity);
        FrameworkEvents.Fire(this, ShowEntitySuccessEventArgs.Create(entity, duration, userData));
    }

    private void Fail(int entityId, string assetName, string groupName, string message, object? userData)
    {
        FrameworkLog.Warning("[Entity]can not show entity '{0}' from '{1}': {2}", entityId, assetName, message);
        FrameworkEvents.Fire(this, ShowEntityFailureEventArgs.Create(entityId, assetName, groupName, message, userData));
    }

    private void EnsureGroups()
    {
        if (_groupsMade)
        {
            return;
        }

        // Later calls return at once. Empty names and names already present are ignored by
        // AddEntityGroup, so the first group of a name stays.
        _groupsMade = true;
        foreach (var g in m_EntityGroups ?? [])
        {
            if (g != null)
            {
                AddEntityGroup(g.m_Name);
            }
        }
    }
}
