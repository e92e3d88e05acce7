/*
 * Hands out copies of template objects and takes them back for reuse. Spawn pops an idle copy or
 * clones a new one, places it and activates it; Return deactivates it, parks it under the holder
 * and pushes it onto its template's stack. _owned remembers the template of each copy and a
 * generation that rises on both spawn and return, which lets a delayed despawn notice that its
 * copy has moved on. EnsureHolder has to run before a stack is popped or pushed, because making a
 * new holder empties them all.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// A named pool of reusable copies of templates. Idle copies wait inactive under the pool's
/// holder object (which belongs to the scene active when the pool was first used; when that
/// scene goes, so do the copies, and the pool starts afresh).
/// </summary>
public sealed class ObjectPool
{
    private readonly Runtime _runtime;
    /// <summary>
    /// Stacks may contain copies destroyed while idle, so Spawn and IdleCount skip those.
    /// </summary>
    private readonly Dictionary<GameObject, Stack<GameObject>> _idle = [];
    private readonly Dictionary<string, GameObject> _templatesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, (GameObject Template, int Generation)> _owned = [];
    private GameObject? _holder;

    internal ObjectPool(Runtime runtime, string name)
    {
        _runtime = runtime;
        Name = name;
    }

    public string Name { get; }

    public static ObjectPool Named(string name) => Runtime.RequireCurrent().Pools.Get(name);

    /// <summary>Makes a template known by name and optionally makes idle copies ahead of use.</summary>
    public void Register(GameObject template, int preload = 0)
    {
        // A later template with the same name replaces the earlier one for spawning by name.
        _templatesByName[template.Name] = template;
        // This reference stays valid across MakeCopy because EnsureHolder empties the stacks in
        // place rather than replacing them.
        var idle = IdleOf(template);
        for (int i = 0; i < preload; i++)
        {
            var copy = MakeCopy(template);
            idle.Push(copy);
        }
    }

    public int IdleCount(GameObject template) => _idle.TryGetValue(template, out var s) ? s.Count(o => !o.IsDestroyed) : 0;

    /// <summary>
    /// Looks at the copy's own active flag, so one under an inactive parent still counts as
    /// spawned.
    /// </summary>
    public bool IsSpawned(GameObject instance) => _owned.ContainsKey(instance) && instance.ActiveSelf && !instance.IsDestroyed;

    /// <summary>An active copy of <paramref name="template"/> at <paramref name="position"/>, reused when one is idle.</summary>
    public GameObject Spawn(GameObject template, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        EnsureHolder();
        var idle = IdleOf(template);
        GameObject? instance = null;
        while (idle.Count > 0 && instance is null)
        {
            var candidate = idle.Pop();
            if (!candidate.IsDestroyed) instance = candidate;
        }

        instance ??= MakeCopy(template);
        var (t, generation) = _owned[instance];
        // A fresh copy goes from 0 to 1 here, to 2 on return and to 3 when reused, so a delayed
        // despawn issued at 1 no longer matches.
        _owned[instance] = (t, generation + 1);
        instance.Transform.SetParent(parent, worldPositionStays: false);
        if (parent is null) instance.SetScene(_runtime.Scenes.ActiveScene);
        instance.Transform.Position = position;
        instance.Transform.Rotation = rotation;
        // Activated after parent, scene and position are set, so code that runs on activation sees
        // the final place; OnSpawned follows on an active object.
        instance.SetActive(true);
        foreach (var poolable in instance.GetComponentsInChildren<IPoolable>()) _runtime.Guard(poolable, poolable.OnSpawned);
        return instance;
    }

    /// <summary>Spawns the registered template of that name; null (with a warning) if there is none.</summary>
    public GameObject? Spawn(string templateName, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        if (_templatesByName.TryGetValue(templateName, out var template) && !template.IsDestroyed) return Spawn(template, position, rotation, parent);
        EngineLog.Warning($"Pool '{Name}' has no template '{templateName}'.");
        return null;
    }

    public T Spawn<T>(T template, Vector3 position, float rotation = 0f, Transform? parent = null)
        where T : Behaviour
    {
        var instance = Spawn(template.GameObject, position, rotation, parent);
        return instance.GetComponent<T>()!;
    }

    /// <summary>Gives a copy back (after <paramref name="delay"/> scaled seconds, unless it was taken again meanwhile).</summary>
    public void Despawn(GameObject instance, float delay = 0f)
    {
        // A foreign object is destroyed without waiting for the delay.
        if (!_owned.TryGetValue(instance, out var entry))
        {
            EngineLog.Warning($"{instance.Name} does not belong to pool '{Name}'; destroyed instead.");
            _runtime.Destroy(instance);
            return;
        }

        if (delay <= 0f)
        {
            Return(instance);
            return;
        }

        // Started without an owner, so deactivating the copy does not stop the routine; the
        // generation check makes it harmless instead.
        _runtime.Routines.Start(DespawnLater(instance, entry.Generation, delay));
    }

    private System.Collections.IEnumerator DespawnLater(GameObject instance, int generation, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (_owned.TryGetValue(instance, out var entry) && entry.Generation == generation) Return(instance);
    }

    private void Return(GameObject instance)
    {
        // Ignoring a copy already given back keeps it from entering the stack twice and being
        // handed to two callers.
        if (instance.IsDestroyed || !instance.ActiveSelf) return;
        // Runs before deactivation, so components hear it while the object is still active.
        foreach (var poolable in instance.GetComponentsInChildren<IPoolable>()) _runtime.Guard(poolable, poolable.OnDespawned);
        instance.SetActive(false);
        EnsureHolder();
        instance.Transform.SetParent(_holder!.Transform, worldPositionStays: false);
        var (template, generation) = _owned[instance];
        _owned[instance] = (template, generation + 1);
        IdleOf(template).Push(instance);
    }

    private GameObject MakeCopy(GameObject template)
    {
        EnsureHolder();
        // Cloned inactive, so the copy stays idle until Spawn activates it.
        var copy = ObjectCloner.Clone(template, _runtime, _holder!.Transform, position: null, rotation: null, inactive: true);
        _owned[copy] = (template, 0);
        return copy;
    }

    private Stack<GameObject> IdleOf(GameObject template)
    {
        if (!_idle.TryGetValue(template, out var stack)) _idle[template] = stack = new Stack<GameObject>();
        return stack;
    }

    private void EnsureHolder()
    {
        if (_holder is { IsDestroyed: false }) return;
        _holder = new GameObject($"Pool {Name}", _runtime);
        foreach (var stack in _idle.Values) stack.Clear();
        // Forgets destroyed copies only; spawned ones that survived stay owned and can still be
        // returned.
        foreach (var gone in _owned.Keys.Where(o => o.IsDestroyed).ToArray()) _owned.Remove(gone);
    }
}
