using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>The object registry: finding, cloning, keeping across loads and destroying.</summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> _objects = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<(object Target, double Due)> _delayedDestroys = [];
    private bool _objectsDirty;

    /// <summary>Every object not yet destroyed, templates included, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects
    {
        get
        {
            foreach (var go in _objects)
            {
                if (!go.IsDestroyed) yield return go;
            }
        }
    }

    public GameObject? Find(string name) =>
        _objects.FirstOrDefault(go => !go.IsDestroyed && go.ActiveInHierarchy && go.Name == name);

    public GameObject? FindWithTag(string tag) =>
        _objects.FirstOrDefault(go => !go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag);

    public GameObject[] FindGameObjectsWithTag(string tag) =>
        [.. _objects.Where(go => !go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag)];

    /// <summary>First component of type <typeparamref name="T"/> (enabled or not) on an active object; with <paramref name="includeInactive"/> on any object but templates.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var go in _objects)
        {
            if (!IsFindable(go, includeInactive)) continue;
            // Indexed: a foreach over the read-only view boxes an enumerator per object.
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is T match && !component.IsDestroyed) return match;
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        foreach (var go in _objects)
        {
            if (!IsFindable(go, includeInactive)) continue;
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is T match && !component.IsDestroyed) found.Add(match);
            }
        }

        return [.. found];
    }

    /// <summary>
    /// Clones <paramref name="template"/> with its children and components (named
    /// original + "(Clone)"). Component clone rule: a fresh instance is made with the type's
    /// parameterless constructor, then each field declared below <see cref="Behaviour"/> is
    /// copied — references to objects, transforms and components inside the original's
    /// hierarchy point to their clones, arrays and lists become new collections of the same
    /// (remapped) items, other reference types keep the fresh instance's own value when its
    /// initialiser made one and share the original's otherwise, delegates (events) are not copied; fields marked
    /// <see cref="NotClonedAttribute"/> are left as the constructor made them. Then
    /// <see cref="Behaviour.OnCloned"/> runs, and the clone wakes if it is active.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, this, parent, position: null, rotation: null);

    public GameObject Instantiate(GameObject template, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        ObjectCloner.Clone(template, this, parent, position, rotation);

    /// <summary>Clones the component's object; returns the clone's counterpart of <paramref name="template"/>.</summary>
    public T Instantiate<T>(T template, Transform? parent = null)
        where T : Behaviour => CounterpartIn(Instantiate(template.GameObject, parent), template);

    public T Instantiate<T>(T template, Vector3 position, float rotation = 0f, Transform? parent = null)
        where T : Behaviour => CounterpartIn(Instantiate(template.GameObject, position, rotation, parent), template);

    /// <summary>Moves the object's root into the run-long scene, which no load unloads.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        var root = target.Transform.Root.GameObject;
        if (root.IsTemplateRoot || root.IsDestroyed) return;
        root.SetScene(Scenes.RunLongScene);
    }

    /// <summary>Destroys at the end of this frame (or <paramref name="delay"/> scaled seconds later).</summary>
    public void Destroy(GameObject target, float delay = 0f) => QueueDestroy(target, delay);

    public void Destroy(Behaviour target, float delay = 0f) => QueueDestroy(target, delay);

    /// <summary>Destroys now, mid-frame; for tests and teardown.</summary>
    public void DestroyImmediate(GameObject target) => DestroyObjectNow(target);

    public void DestroyImmediate(Behaviour target) => DestroyComponentNow(target);

    internal void RegisterObject(GameObject go) => _objects.Add(go);

    private static bool IsFindable(GameObject go, bool includeInactive) =>
        !go.IsDestroyed && (go.ActiveInHierarchy || (includeInactive && !go.IsTemplate));

    private static T CounterpartIn<T>(GameObject cloneRoot, T template)
        where T : Behaviour
    {
        int index = 0;
        foreach (var component in template.GameObject.Components)
        {
            if (component == template) break;
            index++;
        }

        return (T)cloneRoot.Components[index];
    }

    private void QueueDestroy(object target, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((target, Clock.TimeAsDouble + delay));
            return;
        }

        switch (target)
        {
            case GameObject go when !go.IsDestroyed && !go.DestroyQueued:
                go.DestroyQueued = true;
                _destroyQueue.Add(go);
                break;
            case Behaviour b when !b.IsDestroyed && !b.DestroyQueued:
                b.DestroyQueued = true;
                _destroyQueue.Add(b);
                break;
        }
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].Due > Clock.TimeAsDouble) continue;
            var target = _delayedDestroys[i].Target;
            _delayedDestroys.RemoveAt(i);
            QueueDestroy(target, 0f);
        }

        // OnDestroy may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyObjectNow(go); break;
                case Behaviour b: DestroyComponentNow(b); break;
            }
        }

        _destroyQueue.Clear();
        Compact();
    }

    internal void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyed = true;
        go.RefreshActiveState();
        DestroyTree(go);
        go.Transform.DetachFromParentSilently();
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var component in go.Components.ToArray())
        {
            FinishComponent(component);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }

        _objectsDirty = true;
    }

    private void DestroyComponentNow(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed) return;
        Disable(behaviour, stopRoutines: true);
        FinishComponent(behaviour);
        behaviour.GameObject.RemoveComponent(behaviour);
    }

    private void FinishComponent(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed) return;
        Disable(behaviour, stopRoutines: true);
        behaviour.IsDestroyed = true;
        if (behaviour.Awoken) Call(behaviour, Phase.OnDestroy);
        _objectsDirty = true;
    }

    private void Compact()
    {
        if (!_objectsDirty) return;
        _objectsDirty = false;
        _objects.RemoveAll(go => go.IsDestroyed);
        _live.RemoveAll(b => b.IsDestroyed);
    }
}
