using System.Numerics;

namespace Kestrow.Engine;

/// <summary>A thing in a scene: a name, a tag, a layer, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool constructed;    // false while a template is still building it
    internal bool destroyed;
    internal bool destroyPending;

    public string Name { get; set; }
    public string Tag { get; set; } = Tags.Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; }

    public bool IsAlive => !destroyed;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an object in the scene that new objects currently go to (see <see cref="SceneManager"/>).</summary>
    public SceneObject(string name = "Object", Transform? parent = null, Scene? scene = null)
    {
        Scene = scene ?? parent?.Owner.Scene ?? App.Current.Scenes.SceneForNewObjects;
        Name = name;
        Transform = new Transform(this);
        constructed = parent?.Owner.constructed ?? !Scene.IsBuilding;
        Scene.AddObject(this);
        if (!constructed) Scene.AddUnconstructedRoot(this);
        if (parent != null) Transform.SetParent(parent, keepWorld: false);
        else Scene.RefreshObject(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added");
        if (component.Object is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'");
        component.Object = this;
        components.Add(component);
        Scene.AddComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<T>() is T found) return found;
        return null;
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is T own) return own;
        foreach (var child in Transform.Children)
            if (child.Owner.GetComponentInChildren<T>(includeInactive) is T found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.Children) child.Owner.CollectInChildren(list, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the object and its children. Hiding disables their components; showing enables them again.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Scene.RefreshObject(this);
    }

    internal void ParentChanged() => Scene.RefreshObject(this);

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    /// <summary>Destroys the object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (!obj.Exists()) return;
        obj!.Scene.Destroy(obj, delay);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (!component.Exists()) return;
        component!.Object.Scene.DestroyComponent(component);
    }

    /// <summary>Creates a registered template at a position and rotation, optionally under a parent.</summary>
    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        App.Current.Templates.Instantiate(template, position, rotation, parent);

    public override string ToString() => $"SceneObject '{Name}'";
}

public static class Tags
{
    public const string Untagged = "Untagged";
}
