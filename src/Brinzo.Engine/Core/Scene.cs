namespace Brinzo.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>False while the scene is being built; objects come to life when building ends.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Creates an object in this scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = SceneObject.CreateIn(this, name);
        AddRoot(obj);
        if (parent is not null) obj.SetParent(parent, keepWorldPosition: false);
        else obj.RefreshActive();
        return obj;
    }

    /// <summary>Copies a template (or a live object) into this scene; the copy is named after it with "(Clone)".</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = template.CloneInto(this, null, template.Name + "(Clone)");
        if (parent is not null) copy.SetParent(parent, keepWorldPosition: true);
        else copy.RefreshActive();
        return copy;
    }

    /// <summary>Every object of the scene, depth first in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        for (var i = 0; i < _roots.Count; i++)
            foreach (var o in Walk(_roots[i]))
                yield return o;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj)
    {
        yield return obj;
        for (var i = 0; i < obj.Children.Count; i++)
            foreach (var o in Walk(obj.Children[i]))
                yield return o;
    }

    /// <summary>Finds an object by name anywhere in the scene, hidden ones included.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in AllObjects())
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Ends building: every active object comes to life and its behaviours awake, in creation order.</summary>
    internal void Run()
    {
        IsRunning = true;
        // A snapshot: an awake may move a root away (kept across loads, given a parent), which would shift the rest.
        foreach (var root in _roots.ToArray()) root.RefreshActive();
    }

    internal void DestroyAll()
    {
        for (var i = _roots.Count - 1; i >= 0; i--) _roots[i].DestroyNow();
        _roots.Clear();
    }

    internal static void FindWithTag(SceneObject obj, string tag, List<SceneObject> into, bool firstOnly)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.Tag == tag) { into.Add(obj); if (firstOnly) return; }
        for (var i = 0; i < obj.Children.Count; i++)
        {
            FindWithTag(obj.Children[i], tag, into, firstOnly);
            if (firstOnly && into.Count > 0) return;
        }
    }
}
