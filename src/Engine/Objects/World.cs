/*
 * Keeps the object hierarchy and drives behaviour hooks from it. RefreshActive turns changes of
 * activity flags into Awake, OnEnable and OnDisable calls through Sync. Sync also queues a
 * behaviour for Start and for the pass lists; RunStarts and the passes drain those queues later,
 * so a behaviour gets no update before its Start. Destroying a game object waits for
 * ProcessDestroyQueue, while other objects go at once unless a delay is given; both routes end in
 * DestroyNow, and Compact then drops dead entries. The state is static and has no locking, so
 * calls must not overlap across threads.
 */
namespace Corvanta.Engine;

/// <summary>
/// The runtime state behind objects, scenes and the per-frame passes: which scenes are loaded, which behaviours
/// take part in which pass (in creation order), what waits to be destroyed. One per process; a new host resets it.
/// </summary>
internal static class World
{
    /// <summary>
    /// The three pass lists are sorted by ascending Serial. A behaviour sits in each list its Hooks
    /// mask asks for, stays there while disabled, and leaves only when Compact finds it destroyed.
    /// </summary>
    private static readonly List<Behaviour> FixedUpdaters = [];
    private static readonly List<Behaviour> Updaters = [];
    private static readonly List<Behaviour> LateUpdaters = [];
    /// <summary>
    /// Awoken behaviours wait here until MergePending, so waking one during a pass does not shift
    /// the list being walked.
    /// </summary>
    private static readonly List<Behaviour> PendingLists = [];
    private static readonly List<Behaviour> PendingStart = [];
    /// <summary>
    /// An entry with a Due of negative infinity goes at the next ProcessDestroyQueue; other entries
    /// wait for the clock to reach Due.
    /// </summary>
    private static readonly List<DestroyEntry> DestroyQueue = [];
    /// <summary>
    /// The pools are stacks because hooks can re-enter: an OnEnable that activates another object
    /// rents a second list while the first is still being walked.
    /// </summary>
    private static readonly Stack<List<GameObject>> ObjectListPool = new();
    private static readonly Stack<List<Component>> ComponentListPool = new();
    private static readonly Predicate<Behaviour> IsGone = static b => b.IsDestroyed;
    /// <summary>
    /// Reset leaves this counter alone, so serials keep rising across runs and stay unique.
    /// </summary>
    private static long _nextSerial;
    private static bool _needsCompaction;
    private static Scene? _active;
    private static Scene? _persistent;

    internal static List<Scene> Scenes { get; } = [];

    internal static Scene ActiveScene
    {
        get
        {
            // An unset or unloaded active scene is replaced by the first listed one, and an empty
            // list first gets a default scene. Reading this property can therefore add to Scenes.
            if (_active is null || !_active.isLoaded)
            {
                if (Scenes.Count == 0)
                {
                    Scenes.Add(new Scene("Default", string.Empty, persistent: false));
                }

                _active = Scenes[0];
            }

            return _active;
        }
        set => _active = value;
    }

    /// <summary>
    /// Created on first use and not added to Scenes; AllScenes yields it separately.
    /// </summary>
    internal static Scene PersistentScene => _persistent ??= new Scene("DontDestroyOnLoad", string.Empty, persistent: true);

    /// <summary>Behaviours taking part in Update (for diagnostics and tests).</summary>
    internal static int UpdaterCount => Updaters.Count;

    /// <summary>Forgets everything (objects of a previous run are abandoned, not destroyed).</summary>
    internal static void Reset()
    {
        FixedUpdaters.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        PendingLists.Clear();
        PendingStart.Clear();
        DestroyQueue.Clear();
        Scenes.Clear();
        _active = null;
        _persistent = null;
        _needsCompaction = false;
        SceneManager.ResetEvents();
        RoutineScheduler.Reset();
        InvokeScheduler.Reset();
    }

    // ---- hierarchy -------------------------------------------------------------------------

    internal static void AddRoot(GameObject go, Scene scene)
    {
        // Expects an object that is in no root list and has no parent, since nothing is unlinked
        // here. Scene and template flag are set before RefreshActive because that call reads the
        // flag and may run Awake, which should see the final scene.
        go.SceneRef = scene;
        go.IsTemplate = false;
        scene.Roots.Add(go);
        RefreshActive(go);
    }

    /// <summary>
    /// Links an object that has no parent or root entry yet. It takes over the parent's scene and
    /// template flag, so a child made under a template stays inactive and gets no hooks.
    /// </summary>
    internal static void AttachNew(GameObject go, Transform parent)
    {
        if (parent.IsDestroyed)
        {
            throw new ArgumentException("parent is destroyed", nameof(parent));
        }

        var t = go.transform;
        t.ParentInternal = parent;
        parent.Children.Add(t);
        go.SceneRef = parent.gameObject.SceneRef;
        go.IsTemplate = parent.gameObject.IsTemplate;
        t.MarkDirty();
        RefreshActive(go);
    }

    /// <summary>
    /// Unlinks from the old parent or root list, then links to the new place and updates membership
    /// for the whole subtree. Active flags are not recomputed here; that takes a separate
    /// RefreshActive call.
    /// </summary>
    internal static void Reparent(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        if (t.ParentInternal is { } oldParent)
        {
            oldParent.Children.Remove(t);
        }
        else
        {
            go.SceneRef?.Roots.Remove(go);
        }

        if (newParent is not null)
        {
            t.ParentInternal = newParent;
            newParent.Children.Add(t);
            SetMembership(go, newParent.gameObject.SceneRef, newParent.gameObject.IsTemplate);
        }
        else
        {
            t.ParentInternal = null;
            // A detached template goes into no root list, which keeps it out of scene searches and
            // passes.
            if (!go.IsTemplate)
            {
                // The object stays in its own scene if that is still loaded, otherwise it moves to
                // the active one.
                var scene = go.SceneRef is { isLoaded: true } s ? s : ActiveScene;
                SetMembership(go, scene, false);
                scene.Roots.Add(go);
            }
        }

        t.MarkDirty();
    }

    /// <summary>
    /// Expects an object without a parent. A template is in no root list, so there is nothing to
    /// remove for it; clearing its template flag lets RefreshActive wake it for the first time.
    /// </summary>
    internal static void MoveRoot(GameObject go, Scene scene)
    {
        if (!go.IsTemplate)
        {
            go.SceneRef?.Roots.Remove(go);
        }

        SetMembership(go, scene, false);
        scene.Roots.Add(go);
        RefreshActive(go);
    }

    /// <summary>
    /// Applies to the whole subtree, so a child never disagrees with its root about scene or
    /// template state. Templates get a null scene whatever is passed in.
    /// </summary>
    private static void SetMembership(GameObject go, Scene? scene, bool template)
    {
        go.SceneRef = template ? null : scene;
        go.IsTemplate = template;
        var kids = go.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            SetMembership(kids[i].gameObject, scene, template);
        }
    }

    /// <summary>
    /// Accepts an object or one of its components; null, destroyed or ownerless targets are
    /// ignored.
    /// </summary>
    internal static void KeepAcrossScenes(Object? target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c when c.Owner is not null => c.Owner,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        // Only roots are listed in a scene, so the topmost ancestor moves and takes the whole tree
        // with it, even when a deep child was passed.
        var root = go.transform.root.gameObject;
        if (root.IsTemplate)
        {
            Log.Warning("[Scene]a template cannot be kept across scenes: " + root.name);
            return;
        }

        // A repeated call changes nothing, so the root keeps its place among the persistent roots.
        if (!ReferenceEquals(root.SceneRef, PersistentScene))
        {
            root.SceneRef?.Roots.Remove(root);
            SetMembership(root, PersistentScene, false);
            PersistentScene.Roots.Add(root);
        }
    }

    /// <summary>
    /// A parentless object without a scene, such as a template, reports 0; an object missing from
    /// its list reports -1.
    /// </summary>
    internal static int GetSiblingIndex(Transform t)
    {
        if (t.ParentInternal is { } p)
        {
            return p.Children.IndexOf(t);
        }

        var go = t.gameObject;
        return go.SceneRef is { } s ? s.Roots.IndexOf(go) : 0;
    }

    internal static void SetSiblingIndex(Transform t, int index)
    {
        if (t.ParentInternal is { } p)
        {
            Move(p.Children, t, index);
        }
        else if (t.gameObject.SceneRef is { } s)
        {
            Move(s.Roots, t.gameObject, index);
        }

        t.hasChanged = true;
    }

    /// <summary>
    /// The index is the final position, applied after the item is taken out. With [A, B, C], moving
    /// A to 2 first leaves [B, C], and inserting at 2 gives [B, C, A]. An index of 99 is clamped to
    /// the same result, and a negative one becomes 0.
    /// </summary>
    private static void Move<T>(List<T> list, T item, int index)
        where T : class
    {
        var current = list.IndexOf(item);
        if (current < 0)
        {
            return;
        }

        list.RemoveAt(current);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

    // ---- activity and hooks ------------------------------------------------------------------

    /// <summary>Recomputes active-in-hierarchy below go and runs the hooks of everything that changed.</summary>
    internal static void RefreshActive(GameObject go)
    {
        // An object without a parent counts as having an active one, so its own flags decide.
        var parentActive = go.transform.ParentInternal is not { } p || p.gameObject.ActiveInHierarchyFlag;
        var changed = RentObjects();
        try
        {
            // The flags of the whole subtree are settled before any hook runs, so a hook sees the
            // final activity of its relatives and not a half-updated tree.
            CollectActivityChanges(go, parentActive, changed);
            for (var i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                // A hook that ran earlier in this loop may have destroyed this object.
                if (o.IsDestroyed)
                {
                    continue;
                }

                // The flag is read again here because an earlier hook may have switched the object
                // back; Sync compares against Notified, so a change already handled by a nested
                // call does not fire twice.
                if (!o.ActiveInHierarchyFlag)
                {
                    StopRoutines(o);
                }

                SyncAll(o);
            }
        }
        finally
        {
            Return(changed);
        }
    }

    /// <summary>
    /// Lists parents before children. When an object's state is unchanged its subtree is skipped,
    /// since children depend on ancestors only through that state: activating a parent whose child
    /// has ActiveSelfFlag off records the parent and stops at the child.
    /// </summary>
    private static void CollectActivityChanges(GameObject go, bool parentActive, List<GameObject> changed)
    {
        var state = parentActive && go.ActiveSelfFlag && !go.IsTemplate && !go.Destroying;
        if (state == go.ActiveInHierarchyFlag)
        {
            return;
        }

        go.ActiveInHierarchyFlag = state;
        changed.Add(go);
        var kids = go.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            CollectActivityChanges(kids[i].gameObject, state, changed);
        }
    }

    /// <summary>
    /// RefreshActive and DestroyObject call this before SyncAll, so routines have been stopped by
    /// the time OnDisable runs. Turning off only a behaviour's EnabledFlag passes through Sync,
    /// which does not stop them.
    /// </summary>
    private static void StopRoutines(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                RoutineScheduler.StopAll(b);
            }
        }
    }

    /// <summary>
    /// Walks a copy because hooks may add or remove components. One added meanwhile is not visited
    /// by this loop, and one removed is turned away by Sync.
    /// </summary>
    private static void SyncAll(GameObject go)
    {
        var snapshot = RentComponents();
        try
        {
            snapshot.AddRange(go.Components);
            for (var i = 0; i < snapshot.Count; i++)
            {
                if (snapshot[i] is Behaviour b)
                {
                    Sync(b);
                }
            }
        }
        finally
        {
            Return(snapshot);
        }
    }

    /// <summary>
    /// Rising serials record registration order, which InsertBySerial turns into call order within
    /// each pass.
    /// </summary>
    internal static void Register(Behaviour b) => b.Serial = ++_nextSerial;

    /// <summary>Brings a behaviour's Awake/OnEnable/OnDisable state in line with its flags and its object's.</summary>
    internal static void Sync(Behaviour b)
    {
        if (b.IsDestroyed || b.Owner is not { } go)
        {
            return;
        }

        // EnabledFlag is not tested, so a disabled behaviour on an active object still gets Awake.
        // Awoken is set before the call so that a nested Sync from inside Awake cannot run it
        // again.
        if (go.ActiveInHierarchyFlag && !b.Awoken && !b.Removing)
        {
            b.Awoken = true;
            // Joining the lists depends on the Hooks mask and not on being enabled; RunPass
            // filters on Notified, so later toggles need no list changes.
            if (!b.InUpdateLists && (b.Hooks & (HookMask.Update | HookMask.FixedUpdate | HookMask.LateUpdate)) != 0)
            {
                b.InUpdateLists = true;
                PendingLists.Add(b);
            }

            Call(b, HookKind.Awake);
            if (b.IsDestroyed)
            {
                return;
            }
        }

        // Worked out after Awake so that changes made there count: if Awake clears EnabledFlag,
        // this is false and OnEnable is not sent.
        var should = b.Awoken && go.ActiveInHierarchyFlag && b.EnabledFlag && !go.Destroying && !b.Removing;
        if (should && !b.Notified)
        {
            // Notified records which of OnEnable and OnDisable was sent last, keeping the two in
            // strict alternation. It changes before the hook runs, so a nested Sync sees the new
            // state.
            b.Notified = true;
            // StartQueued prevents a second entry when a behaviour is switched off and on before
            // its Start has run.
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                PendingStart.Add(b);
            }

            Call(b, HookKind.OnEnable);
        }
        else if (!should && b.Notified)
        {
            b.Notified = false;
            Call(b, HookKind.OnDisable);
        }
    }

    internal enum HookKind
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
        ApplicationQuit,
    }

    /// <summary>
    /// An exception is logged and swallowed so that one failing hook does not stop the others.
    /// State flags were set before the call, so a failed Awake or Start is not retried.
    /// </summary>
    internal static void Call(Behaviour b, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Awake: b.Awake(); break;
                case HookKind.OnEnable: b.OnEnable(); break;
                case HookKind.Start: b.Start(); break;
                case HookKind.FixedUpdate: b.FixedUpdate(); break;
                case HookKind.Update: b.Update(); break;
                case HookKind.LateUpdate: b.LateUpdate(); break;
                case HookKind.OnDisable: b.OnDisable(); break;
                case HookKind.OnDestroy: b.OnDestroy(); break;
                case HookKind.ApplicationQuit: b.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error("[Behaviour]" + b.GetType().Name + "." + kind + " failed on " + SafeName(b), ex);
        }
    }

    private static string SafeName(Component c) => c.Owner?.name ?? "(detached)";

    // ---- frame passes --------------------------------------------------------------------------

    /// <summary>Runs Start for behaviours that became active and enabled since the last pass.</summary>
    internal static void RunStarts()
    {
        // The count is fixed up front: a behaviour activated by another's Start is queued behind
        // it and waits for the next call.
        var count = PendingStart.Count;
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var b = PendingStart[i];
            // Cleared even when Start is not run. A behaviour disabled before its turn leaves the
            // queue, and Sync queues it again at its next OnEnable.
            b.StartQueued = false;
            if (!b.IsDestroyed && b.Notified && !b.Started)
            {
                b.Started = true;
                Call(b, HookKind.Start);
            }
        }

        // Removes only the entries walked above, keeping those added by the Start hooks.
        PendingStart.RemoveRange(0, count);
    }

    /// <summary>
    /// Runs at the beginning of each pass, before the list is counted, and calls no hooks itself.
    /// Behaviours destroyed while waiting are dropped, which is why Compact need not touch
    /// PendingLists.
    /// </summary>
    private static void MergePending()
    {
        if (PendingLists.Count == 0)
        {
            return;
        }

        for (var i = 0; i < PendingLists.Count; i++)
        {
            var b = PendingLists[i];
            if (b.IsDestroyed)
            {
                continue;
            }

            if ((b.Hooks & HookMask.FixedUpdate) != 0)
            {
                InsertBySerial(FixedUpdaters, b);
            }

            if ((b.Hooks & HookMask.Update) != 0)
            {
                InsertBySerial(Updaters, b);
            }

            if ((b.Hooks & HookMask.LateUpdate) != 0)
            {
                InsertBySerial(LateUpdaters, b);
            }
        }

        PendingLists.Clear();
    }

    private static void InsertBySerial(List<Behaviour> list, Behaviour b)
    {
        // Newly registered behaviours usually have the highest serial and can simply be appended.
        // The search below serves those registered early but woken late, such as on an object that
        // started inactive.
        if (list.Count == 0 || list[^1].Serial < b.Serial)
        {
            list.Add(b);
            return;
        }

        // Finds the first entry whose serial is not lower. Inserting 9 into 3, 7, 12: mid 1 holds
        // 7, so lo becomes 2; mid 2 holds 12, so hi becomes 2; the result is 3, 7, 9, 12.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid].Serial < b.Serial)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, b);
    }

    internal static void RunFixedUpdate() => RunPass(FixedUpdaters, HookKind.FixedUpdate);

    internal static void RunUpdate() => RunPass(Updaters, HookKind.Update);

    internal static void RunLateUpdate() => RunPass(LateUpdaters, HookKind.LateUpdate);

    private static void RunPass(List<Behaviour> list, HookKind kind)
    {
        MergePending();

        // Behaviours made during the pass join the lists at the next merge; those destroyed
        // during it are skipped because they are no longer notified.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            // Started holds back a behaviour that has been enabled but not yet reached by
            // RunStarts.
            if (b.Notified && b.Started)
            {
                Call(b, kind);
            }
        }
    }

    /// <summary>Sends OnApplicationPause to every behaviour on an active object.</summary>
    internal static void BroadcastPause(bool paused)
    {
        // Collected in full first, so hooks can change the hierarchy without disturbing the walk.
        // Call cannot pass the paused argument, hence the separate try block below with the same
        // logging.
        var all = new List<Behaviour>();
        FindAll(all, includeInactive: false);
        foreach (var b in all)
        {
            if ((b.Hooks & HookMask.ApplicationPause) == 0 || b.IsDestroyed)
            {
                continue;
            }

            try
            {
                b.OnApplicationPause(paused);
            }
            catch (Exception ex)
            {
                Log.Error("[Behaviour]" + b.GetType().Name + ".OnApplicationPause failed on " + SafeName(b), ex);
            }
        }
    }

    /// <summary>Sends OnApplicationQuit to every behaviour on an active object.</summary>
    internal static void BroadcastQuit()
    {
        var all = new List<Behaviour>();
        FindAll(all, includeInactive: false);
        foreach (var b in all)
        {
            // Neither EnabledFlag nor Notified is tested here, only the mask and destruction by an
            // earlier quit hook.
            if ((b.Hooks & HookMask.ApplicationQuit) != 0 && !b.IsDestroyed)
            {
                Call(b, HookKind.ApplicationQuit);
            }
        }
    }

    /// <summary>Destroys everything in every scene (used at shutdown).</summary>
    internal static void DestroyAll()
    {
        // Works on a copy because a hook reading ActiveScene may add a scene, which would break a
        // live enumeration.
        foreach (var scene in AllScenes().ToArray())
        {
            // The count is read afresh each time, so roots created by OnDestroy hooks are
            // destroyed as well.
            while (scene.Roots.Count > 0)
            {
                var root = scene.Roots[^1];
                DestroyNow(root);
                // DestroyNow returns early for a root already destroyed or being destroyed and
                // leaves it listed. Removing it here keeps the loop from running forever.
                if (scene.Roots.Count > 0 && ReferenceEquals(scene.Roots[^1], root))
                {
                    scene.Roots.RemoveAt(scene.Roots.Count - 1);
                }
            }
        }
    }

    /// <summary>
    /// Evaluated lazily, so Scenes must not change while a caller is enumerating. The field is read
    /// instead of the property so that a mere search does not create the persistent scene.
    /// </summary>
    internal static IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Scenes)
        {
            yield return s;
        }

        if (_persistent is not null)
        {
            yield return _persistent;
        }
    }

    // ---- destruction -------------------------------------------------------------------------

    private readonly record struct DestroyEntry(Object Target, double Due);

    /// <summary>
    /// Without a positive delay, a game object is queued for the next ProcessDestroyQueue, while a
    /// component or other object is destroyed before this returns. Null and already destroyed
    /// targets are ignored.
    /// </summary>
    internal static void Destroy(Object? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj is Transform)
        {
            Log.Error("[Object]a transform cannot be destroyed on its own; destroy its object instead (" + obj.name + ")");
            return;
        }

        if (delay > 0f)
        {
            // Delayed entries do not set DestroyQueued, so a plain Destroy can still overtake
            // them; DestroyNow later ignores a target that is already gone.
            DestroyQueue.Add(new DestroyEntry(obj, Time.RawTime + delay));
            return;
        }

        if (obj is GameObject go)
        {
            if (!go.DestroyQueued)
            {
                go.DestroyQueued = true;
                DestroyQueue.Add(new DestroyEntry(go, double.NegativeInfinity));
            }

            return;
        }

        DestroyNow(obj);
    }

    /// <summary>Destroys what is due: end of frame for plain Destroy, or once the delay has passed.</summary>
    internal static void ProcessDestroyQueue()
    {
        // Fixed before the loop, so entries queued by OnDestroy wait for the next call even if
        // they are already due.
        var count = DestroyQueue.Count;
        if (count > 0)
        {
            var now = Time.RawTime;
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                var e = DestroyQueue[i];
                if (e.Due <= now + 1e-6)
                {
                    DestroyNow(e.Target);
                }
                else
                {
                    // Kept entries slide to the front in order. Since kept never exceeds i, no
                    // unread entry is overwritten.
                    DestroyQueue[kept++] = e;
                }
            }

            // Entries queued while destroying (from OnDestroy) moved down behind the kept ones.
            var added = DestroyQueue.Count - count;
            // With four entries of which the second and fourth stay, kept is 2. If one more was
            // queued meanwhile, it moves from index 4 to 2, and RemoveRange(3, 2) leaves those
            // three.
            for (var i = 0; i < added; i++)
            {
                DestroyQueue[kept + i] = DestroyQueue[count + i];
            }

            DestroyQueue.RemoveRange(kept + added, DestroyQueue.Count - (kept + added));
        }

        // Runs even when the queue was empty, because components destroyed directly also leave
        // dead entries in the pass lists.
        Compact();
    }

    /// <summary>
    /// Must not run from within a pass or RunStarts, which index up to a count taken earlier.
    /// RemoveAll preserves order, so the lists stay sorted by serial.
    /// </summary>
    internal static void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        FixedUpdaters.RemoveAll(IsGone);
        Updaters.RemoveAll(IsGone);
        LateUpdaters.RemoveAll(IsGone);
        PendingStart.RemoveAll(IsGone);
    }

    internal static void DestroyNow(Object? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case GameObject go:
                DestroyObject(go);
                return;
            case Transform t:
                Log.Error("[Object]a transform cannot be destroyed on its own; destroy its object instead (" + t.name + ")");
                return;
            case Component c:
                RemoveComponent(c);
                return;
            default:
                // Marked before the callback, so a nested destroy of the same object returns at
                // once.
                obj.IsDestroyed = true;
                obj.OnObjectDestroyed();
                return;
        }
    }

    private static void RemoveComponent(Component c)
    {
        var go = c.Owner;
        if (c is Behaviour b)
        {
            // Removing makes Sync treat the behaviour as unwanted: it sends OnDisable if OnEnable
            // was sent last, and it blocks a first Awake.
            b.Removing = true;
            RoutineScheduler.StopAll(b);
            Sync(b);
            // A behaviour that never had Awake gets no OnDestroy either.
            if (b.Awoken)
            {
                Call(b, HookKind.OnDestroy);
            }
        }

        // Detached only after the hooks, which still find the component on its owner. IsDestroyed
        // comes last because Sync does nothing for a destroyed behaviour.
        go?.RemoveComponentInternal(c);
        c.OnRemovedInternal();
        c.IsDestroyed = true;
        _needsCompaction = true;
    }

    private static void DestroyObject(GameObject go)
    {
        // Stops re-entry when a hook destroys this object again, or one of its descendants, during
        // teardown.
        if (go.Destroying)
        {
            return;
        }

        var tree = RentObjects();
        try
        {
            CollectTree(go, tree);
            // The whole tree is marked before any hook runs, so a hook calling RefreshActive
            // cannot bring part of it back to life.
            foreach (var o in tree)
            {
                o.Destroying = true;
            }

            // Deactivate first so every OnDisable runs before any OnDestroy.
            foreach (var o in tree)
            {
                o.ActiveInHierarchyFlag = false;
            }

            foreach (var o in tree)
            {
                StopRoutines(o);
                SyncAll(o);
            }

            foreach (var o in tree)
            {
                var snapshot = RentComponents();
                try
                {
                    snapshot.AddRange(o.Components);
                    // OnDestroy runs for all of an object's behaviours before any of its
                    // components is torn down in the next loop, so they can still use each other.
                    foreach (var c in snapshot)
                    {
                        if (c is Behaviour b && b.Awoken && !b.IsDestroyed)
                        {
                            Call(b, HookKind.OnDestroy);
                        }
                    }

                    foreach (var c in snapshot)
                    {
                        // Skips components that an OnDestroy hook has already removed.
                        if (!c.IsDestroyed)
                        {
                            c.OnRemovedInternal();
                            c.IsDestroyed = true;
                        }
                    }
                }
                finally
                {
                    Return(snapshot);
                }
            }

            var t = go.transform;
            // Only the top object needs unlinking, as the rest hangs below it. This follows the
            // hooks, so OnDestroy can still reach the parent and scene.
            if (t.ParentInternal is { } p)
            {
                p.Children.Remove(t);
                t.ParentInternal = null;
            }
            else
            {
                go.SceneRef?.Roots.Remove(go);
            }

            foreach (var o in tree)
            {
                o.IsDestroyed = true;
                o.Components.Clear();
                o.transform.Children.Clear();
                o.SceneRef = null;
            }
        }
        finally
        {
            Return(tree);
        }

        _needsCompaction = true;
    }

    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var kids = go.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            CollectTree(kids[i].gameObject, into);
        }
    }

    // ---- queries -----------------------------------------------------------------------------

    internal static T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, in scene order with the persistent scene last.
    /// </summary>
    internal static void FindAll<T>(List<T> into, bool includeInactive)
        where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                root.AppendInChildren(includeInactive, into);
            }
        }
    }

    internal static GameObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/', StringComparison.Ordinal))
        {
            // A name with a slash is a path from a root: "/Level/Door/Handle" gives root "Level"
            // and rest "Door/Handle", while "/Level" leaves rest empty and matches only a root. A
            // name without a slash matches at any depth.
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var scene in AllScenes())
            {
                foreach (var root in scene.Roots)
                {
                    if (!string.Equals(root.name, rootName, StringComparison.Ordinal))
                    {
                        continue;
                    }

                    var t = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                    // An inactive match does not end the search; another root of the same name may
                    // hold an active one.
                    if (t is not null && t.gameObject.activeInHierarchy)
                    {
                        return t.gameObject;
                    }
                }
            }

            return null;
        }

        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first, parent before children. An inactive object ends its branch, since
    /// nothing below it can be active.
    /// </summary>
    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchyFlag)
        {
            return null;
        }

        if (string.Equals(go.name, name, StringComparison.Ordinal))
        {
            return go;
        }

        var kids = go.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = FindByName(kids[i].gameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectWithTag(tag, all, firstOnly: true);
        return all.Count > 0 ? all[0] : null;
    }

    internal static GameObject[] FindAllWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectWithTag(tag, all, firstOnly: false);
        return [.. all];
    }

    private static void CollectWithTag(string tag, List<GameObject> into, bool firstOnly)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                if (CollectWithTag(root, tag, into, firstOnly))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Returns true only to stop the whole search after the first hit. With firstOnly off it
    /// returns false throughout and gathers every match.
    /// </summary>
    private static bool CollectWithTag(GameObject go, string tag, List<GameObject> into, bool firstOnly)
    {
        if (!go.ActiveInHierarchyFlag)
        {
            return false;
        }

        if (go.CompareTag(tag))
        {
            into.Add(go);
            if (firstOnly)
            {
                return true;
            }
        }

        var kids = go.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (CollectWithTag(kids[i].gameObject, tag, into, firstOnly))
            {
                return true;
            }
        }

        return false;
    }

    // ---- pools ---------------------------------------------------------------------------------

    private static List<GameObject> RentObjects() => ObjectListPool.Count > 0 ? ObjectListPool.Pop() : new List<GameObject>(16);

    /// <summary>
    /// Clearing drops the references, so a pooled list does not keep destroyed objects in memory,
    /// while its capacity is kept for reuse. The caller must not touch the list afterwards.
    /// </summary>
    private static void Return(List<GameObject> list)
    {
        list.Clear();
        ObjectListPool.Push(list);
    }

    private static List<Component> RentComponents() => ComponentListPool.Count > 0 ? ComponentListPool.Pop() : new List<Component>(8);

    private static void Return(List<Component> list)
    {
        list.Clear();
        ComponentListPool.Push(list);
    }
}
