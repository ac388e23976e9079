/*
 * Both searches fill one reused list through Collect, take their result from it and empty it
 * again, so the list holds no scene objects between calls.
 */
namespace Brinzo.Engine;

/// <summary>Finds shown objects by tag: the active scene's first, in scene order, then the objects kept across loads.</summary>
internal sealed class TagSearch
{
    private readonly List<SceneObject> _results = new();
    private readonly Func<Scene?> _active;
    private readonly Scene _persistent;

    public TagSearch(Func<Scene?> active, Scene persistent)
    {
        _active = active;
        _persistent = persistent;
    }

    public SceneObject? First(string tag)
    {
        Collect(tag, firstOnly: true);
        var found = _results.Count > 0 ? _results[0] : null;
        _results.Clear();
        return found;
    }

    public SceneObject[] All(string tag)
    {
        Collect(tag, firstOnly: false);
        var all = _results.ToArray();
        _results.Clear();
        return all;
    }

    private void Collect(string tag, bool firstOnly)
    {
        _results.Clear();
        if (_active() is { } scene) CollectIn(scene, tag, firstOnly);
        // A first-only search reaches the persistent scene only when there is no active scene or
        // it gave no match; a full search appends to what the active scene gave.
        if (!firstOnly || _results.Count == 0) CollectIn(_persistent, tag, firstOnly);
    }

    private void CollectIn(Scene scene, string tag, bool firstOnly)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Scene.FindWithTag(roots[i], tag, _results, firstOnly);
            // The count can stand for "found" because a first-only search enters with the list
            // empty.
            if (firstOnly && _results.Count > 0) return;
        }
    }
}
