namespace Brinzo.Engine;

/// <summary>A part attached to a scene object: a behaviour, a body, a collider, a widget, a renderer.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    public string Tag
    {
        get => Object.Tag;
        set => Object.Tag = value;
    }

    /// <summary>The engine running this component's scene, or null for a template outside any scene.</summary>
    public GameEngine? EngineOrNull => _object?.Engine;

    public GameEngine Engine => _object?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on '{_object?.Name}' is not in a running scene");

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>
    /// Makes this component's copy for a cloned object. The default copies every field (references to other
    /// objects are shared, as a copy of a template expects); override <see cref="OnCloned"/> to drop state
    /// that belongs to one instance only.
    /// </summary>
    internal Component CloneFor(SceneObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy._object = target;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Called on the copy right after cloning, before it is attached to a live scene.</summary>
    protected virtual void OnCloned() { }

    /// <summary>Called when the object joins a running scene and is active in the hierarchy for the first time.</summary>
    internal virtual void OnLive() { }

    /// <summary>Called when the object's active-in-hierarchy state changes while live.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the object's world pose is set by code.</summary>
    internal virtual void OnTransformChanged() { }

    /// <summary>Called once when the object is destroyed.</summary>
    internal virtual void OnRemoved() { }
}
