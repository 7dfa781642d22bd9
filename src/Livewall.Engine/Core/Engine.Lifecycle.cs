/*
 * Carries components and objects from attachment through waking, enabling and disabling to
 * destruction, and searches the scenes for live ones. Attaching leads to Wake, which runs Awake
 * once and then Enable, which puts the component in the hook lists and the start queue that
 * RunFrame works through. Changes of the enabled flag or of an object's active state go through
 * the same Wake and Disable pair, so the lists follow the state. Destruction is either queued
 * until RunFrame drains the queue or done at once by DestroyNow. Inside a deferred activation
 * scope, new components wait in a list until the outermost scope closes.
 */
namespace Livewall.Engine;

public sealed partial class Engine
{
    /// <summary>
    /// Attaches <paramref name="c"/> to <paramref name="go"/>. Its awake and enable hooks run now when the
    /// object is active, or when the current <see cref="BeginDeferredActivation"/> scope ends.
    /// </summary>
    public Component AddComponent(GameObject go, Component c)
    {
        if (go.destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to a destroyed object.");
        if (c.gameObject is not null) throw new InvalidOperationException("The component belongs to an object already.");
        c.gameObject = go;
        // Hooks and order must be set before Wake, because Register reads both to choose the lists
        // and the place in the start queue.
        c.hooks = HookTable.For(c.GetType());
        c.updateOrder = HookTable.OrderOf(c.GetType());
        go.components.Add(c);
        if (_batchDepth > 0) _deferredActivation.Add(c);
        else if (go.ActiveInHierarchy) Wake(c);
        return c;
    }

    /// <summary>
    /// Components attached inside the scope get their awake / enable hooks only when the outermost scope ends,
    /// so loaders and copies can wire fields and references first.
    /// </summary>
    public void BeginDeferredActivation() => _batchDepth++;

    /// <summary>
    /// Closes one scope. With two open, the first call lowers the depth to 1 and returns; the
    /// second reaches 0 and wakes what was collected.
    /// </summary>
    public void EndDeferredActivation()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("No deferred activation scope is open.");
        if (--_batchDepth > 0) return;
        // Awake for every component first, as a loaded scene expects its siblings to be awake in OnEnable.
        var list = _deferredActivation.ToArray();
        // The list is copied and emptied before hooks run, since a hook may open a scope of its
        // own and add to it.
        _deferredActivation.Clear();
        // State is tested again per component, because an earlier hook in this loop can destroy or
        // deactivate a later one.
        foreach (var c in list)
            if (!c.destroyed && c.gameObject.ActiveInHierarchy) RunAwake(c);
        foreach (var c in list)
            if (!c.destroyed && c.gameObject.ActiveInHierarchy) Wake(c);
    }

    private void RunAwake(Component c)
    {
        if (c.awoken) return;
        // Set before the call, so a hook that re-enters Wake can't run Awake twice and one that
        // throws is not retried.
        c.awoken = true;
        try { c.Awake(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Awake if needed, then enable when the component is enabled and its object active.</summary>
    private void Wake(Component c)
    {
        RunAwake(c);
        // Awake may have destroyed the component or queued it for destruction; it must not be
        // enabled then.
        if (c.destroyed || c.pendingDestroy) return;
        if (c.enabled && !c.onEnableCalled && c.gameObject.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        // Flag and registration come before OnEnable, so a component that switches itself off
        // inside the hook is properly undone by Disable.
        c.onEnableCalled = true;
        Register(c);
        try { c.OnEnable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void Disable(Component c)
    {
        if (!c.onEnableCalled) return;
        c.onEnableCalled = false;
        Unregister(c);
        try { c.OnDisable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private void Register(Component c)
    {
        var h = c.hooks;
        if ((h & HookFlags.Update) != 0) _update.Add(c);
        if ((h & HookFlags.FixedUpdate) != 0) _fixed.Add(c);
        if ((h & HookFlags.OnGUI) != 0) _gui.Add(c);
        if ((h & HookFlags.SettingEdited) != 0) _settingHooks.Add(c);
        // Start runs once in a component's life, and startQueued keeps a quick off-and-on from
        // queuing it twice.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            // Starts follow the update order too; without one, the order they were enabled in.
            int at = _startQueue.Count;
            while (at > 0 && _startQueue[at - 1].updateOrder > c.updateOrder) at--;
            // With orders 0, 5, 10 queued, a new 5 moves from index 3 to 2 and lands behind the
            // existing 5.
            _startQueue.Insert(at, c);
        }
    }

    /// <summary>
    /// The start queue is left alone: RunStarts skips an entry that is disabled or inactive and
    /// clears startQueued, so the next Enable queues it again.
    /// </summary>
    private void Unregister(Component c)
    {
        var h = c.hooks;
        if ((h & HookFlags.Update) != 0) _update.Remove(c);
        if ((h & HookFlags.FixedUpdate) != 0) _fixed.Remove(c);
        if ((h & HookFlags.OnGUI) != 0) _gui.Remove(c);
        if ((h & HookFlags.SettingEdited) != 0) _settingHooks.Remove(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // A component not yet awake needs nothing here; Wake reads its enabled flag when its turn
        // comes.
        if (!c.gameObject.ActiveInHierarchy || !c.awoken) return;
        if (c.enabled) Wake(c);
        else Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active) => SetSubtreeActive(root, active);

    private void SetSubtreeActive(GameObject go, bool active)
    {
        // Children below an inactive object keep their state.
        if (active && !go.activeSelf) return;
        var comps = go.components;
        // Indexed with the count read afresh, because hooks can add components during the walk and
        // a foreach would throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is Transform) continue;
            // Still being wired by a loader or copy; EndDeferredActivation wakes it later.
            if (_batchDepth > 0 && _deferredActivation.Contains(c)) continue;
            if (active) Wake(c);
            else Disable(c);
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) SetSubtreeActive(children[i].GameObject, active);
    }

    internal void QueueDestroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.pendingDestroy) return;
        if (obj is Transform) throw new InvalidOperationException("Destroy the object, not its transform.");
        // Marked at once, which blocks a second queuing and keeps Wake from enabling it before the
        // queue is drained.
        obj.pendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        // Moved to a batch first, so objects queued by OnDestroy hooks wait for the next drain
        // instead of changing the list being walked.
        _destroyBatch.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        for (int i = 0; i < _destroyBatch.Count; i++) DestroyNow(_destroyBatch[i]);
        _destroyBatch.Clear();
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go, detach: true);
                break;
            case Transform:
                throw new InvalidOperationException("Destroy the object, not its transform.");
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
            default:
                obj.destroyed = true;
                if (obj is IDisposable d) d.Dispose();
                break;
        }
    }

    /// <summary>
    /// Works bottom up: children, then components from last to first, then the object. Only the top
    /// object is unlinked from its parent or scene, so the child lists being walked backwards are
    /// not changed by the recursion.
    /// </summary>
    private void DestroyObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        // Otherwise the pointer release would still refer to a destroyed object.
        if (ReferenceEquals(_pressedObject, go)) _pressedObject = null;
        var children = go.Transform.children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyObject(children[i].GameObject, detach: false);
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is not Transform) DestroyComponent(comps[i]);
        if (detach)
        {
            var t = go.Transform;
            if (t.parent is not null) t.parent.children.Remove(t);
            else go.scene?.roots.Remove(t);
        }
        // Flagged last, so OnDisable and OnDestroy hooks still see their object as not destroyed.
        go.Transform.destroyed = true;
        go.destroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        Disable(c);
        // OnDestroy pairs with Awake; a component that never woke gets neither.
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        c.destroyed = true;
        // The fault table is keyed by component and would keep the destroyed one in memory.
        _faults.Remove(c);
    }

    internal void MarkPersistent(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go.destroyed) return;
        // The whole tree moves, even when a child or component was passed, because scenes list
        // roots only.
        var root = go.Transform.Root;
        var scene = root.gameObject.scene;
        if (scene is null || scene.IsPersistent) return;
        scene.roots.Remove(root);
        SceneManager.PersistentScene.roots.Add(root);
        root.gameObject.scene = SceneManager.PersistentScene;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in SceneManager.AllScenes())
            for (int i = 0; i < scene.roots.Count; i++)
            {
                var found = scene.roots[i].GameObject.GetComponentInChildren<T>(includeInactive);
                if (found is Component c && (includeInactive || c.enabled)) return found;
                if (found is not null && found is not Component) return found;
            }
        return null;
    }

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var scene in SceneManager.AllScenes())
            for (int i = 0; i < scene.roots.Count; i++)
                scene.roots[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    internal GameObject? FindGameObject(string name, bool includeInactive)
    {
        if (string.IsNullOrEmpty(name)) return null;
        bool rooted = name.StartsWith('/');
        if (name.Contains('/'))
        {
            // "/A/B/C" gives first "A" and rest "B/C"; "/A" leaves rest empty and matches the root
            // itself. Roots sharing a name are tried in turn until one holds the path.
            var parts = name.TrimStart('/');
            int slash = parts.IndexOf('/');
            string first = slash < 0 ? parts : parts[..slash];
            string rest = slash < 0 ? "" : parts[(slash + 1)..];
            foreach (var scene in SceneManager.AllScenes())
                for (int i = 0; i < scene.roots.Count; i++)
                {
                    var r = scene.roots[i];
                    if (r.destroyed || r.Name != first) continue;
                    var t = rest.Length == 0 ? r : r.Find(rest);
                    if (t is not null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
                }
            // Without a leading slash the search goes on by plain name, which finds an object
            // whose own name contains a slash.
            if (rooted) return null;
        }
        foreach (var scene in SceneManager.AllScenes())
            for (int i = 0; i < scene.roots.Count; i++)
            {
                var hit = FindByName(scene.roots[i], name, includeInactive);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name, bool includeInactive)
    {
        if (t.destroyed) return null;
        var go = t.GameObject;
        // Checking activeSelf is enough, as the walk starts at a root and an inactive object cuts
        // off its whole subtree.
        if (!includeInactive && !go.activeSelf) return null;
        if (go.Name == name) return go;
        for (int i = 0; i < t.children.Count; i++)
        {
            var hit = FindByName(t.children[i], name, includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }
}
