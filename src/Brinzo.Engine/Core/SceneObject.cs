
namespace Brinzo.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an own active flag, a parent and children, a transform and components.
/// Objects made with <see cref="CreateTemplate"/> live outside any scene and serve as templates for copies.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _live;

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag; "Untagged" by default, as the game compares tags by text.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the object belongs to; null for a template.</summary>
    public Scene? Scene { get; private set; }

    public GameEngine? Engine => Scene?.Engine;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown: its own flag and every ancestor's are set, and it is in a running scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Creates a template: an object outside any scene, copied with <see cref="Scene.Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    internal static SceneObject CreateIn(Scene scene, string name) => new(name, scene);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        if (_live)
        {
            component.OnLive();
            if (component is Behaviour b) Scene!.Engine.Behaviours.Add(b, _activeInHierarchy);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
        foreach (var child in _children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            if (child.FindChild(name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>Shows or hides the object (and with it, its descendants).</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Makes this object a child of <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == this) throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{parent!.Name}' lies under '{Name}' and cannot become its parent");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        if (Parent is { } old) old._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Scene?.AddRoot(this);
        if (keepWorldPosition)
            Transform.SetWorldPoseFromPhysics(worldPos, worldRot);
        OnTransformChanged();
        RefreshActive();
    }

    public override string ToString() => Name;

    internal void RefreshActive()
    {
        var now = !IsDestroyed && _activeSelf && Scene is not null && (Parent?._activeInHierarchy ?? Scene.IsRunning);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (now) Scene!.Engine.Behaviours.StartsMayBeReady = true;
            if (now && !_live) GoLive();
            else if (_live)
                foreach (var c in _components) c.OnActiveChanged(now);
        }
        foreach (var child in _children) child.RefreshActive();
    }

    /// <summary>First activation in a running scene: components come to life and behaviours awake.</summary>
    private void GoLive()
    {
        _live = true;
        var engine = Scene!.Engine;
        // Index loop: an awake may add components to its own object.
        for (var i = 0; i < _components.Count; i++) _components[i].OnLive();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) engine.Behaviours.Add(b, true);
    }

    internal void OnTransformChanged()
    {
        if (!_live && Scene is null) return;
        foreach (var c in _components) c.OnTransformChanged();
        foreach (var child in _children) child.OnTransformChanged();
    }

    /// <summary>Copies this object and its descendants into <paramref name="scene"/>.</summary>
    internal SceneObject CloneInto(Scene scene, SceneObject? parent, string name)
    {
        var copy = new SceneObject(name, scene) { Tag = Tag, _activeSelf = _activeSelf };
        copy.Transform.CopyLocalPose(Transform);
        copy.Parent = parent;
        if (parent is not null) parent._children.Add(copy);
        else scene.AddRoot(copy);
        foreach (var c in _components) copy._components.Add(c.CloneFor(copy));
        foreach (var child in _children) child.CloneInto(scene, copy, child.Name);
        return copy;
    }

    /// <summary>Tears the object down: components are told, children go first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        var wasActive = _activeInHierarchy;
        IsDestroyed = true;
        _activeInHierarchy = false;
        var engine = Scene?.Engine;
        foreach (var c in _components)
        {
            if (c is Behaviour b && engine is not null) engine.UnregisterBehaviour(b);
            if (_live && wasActive) c.OnActiveChanged(false);
            if (_live) c.OnRemoved();
        }
        if (Parent is { } p) p._children.Remove(this);
        else Scene?.RemoveRoot(this);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children) child.MoveToScene(scene);
    }

}
