using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// Pictures from assets/sprites/NAME.png, loaded once on first use with mipmaps and smooth filtering.
/// A missing or unreadable picture is reported once; its users then draw their plain shape.
/// </summary>
public sealed class SpriteCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly Log _log;
    private readonly Func<string, Texture2D?>? _stand;

    public SpriteCache(string assetRoot, Log log)
    {
        _folder = Path.Combine(assetRoot, "sprites");
        _log = log;
    }

    /// <summary>
    /// Pictures that are never loaded: <paramref name="stand"/> gives each name's stand-in (a texture number and a
    /// size), so a frame's calls can be listed with no window.
    /// </summary>
    public SpriteCache(Func<string, Texture2D?> stand, Log log) : this("", log) => _stand = stand;

    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out var known)) return known;
        var texture = _stand is null ? Load(name) : _stand(name);
        _textures[name] = texture;
        return texture;
    }

    private Texture2D? Load(string name)
    {
        // A separator, a colon or ".." could make the combined path leave the sprites folder, as
        // "../x" would.
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            _log.Error($"sprite name '{name}' is not a plain asset name; drawing a plain shape instead");
            return null;
        }
        var path = Path.Combine(_folder, name + ".png");
        if (!File.Exists(path))
        {
            _log.Error($"sprite '{name}' not found at {path}; drawing a plain shape instead");
            return null;
        }
        var texture = Raylib.LoadTexture(path);
        if (!Raylib.IsTextureValid(texture))
        {
            _log.Error($"sprite '{name}' at {path} could not be loaded; drawing a plain shape instead");
            return null;
        }
        // Mipmaps come first because trilinear filtering blends between their levels.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        if (_stand is null)
            foreach (var t in _textures.Values)
                if (t is { } texture) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
