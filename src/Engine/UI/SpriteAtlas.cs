using System.Numerics;

namespace Zarvell.Engine.UI;

/// <summary>A texture holding many sprites, found by its <see cref="tag"/> and the sprites by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = new();

    public SpriteAtlas(string tag, Texture2D texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(texture);
        this.tag = tag;
        this.texture = texture;
    }

    public string tag { get; }

    public Texture2D texture { get; }

    public int spriteCount => _ordered.Count;

    /// <summary>Adds a packed sprite over a region of the atlas texture (a second one of the same name replaces the first).</summary>
    public Sprite AddSprite(string name, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var sprite = Sprite.Make(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name, packed: true);
        if (_sprites.TryGetValue(name, out var old))
        {
            _ordered.Remove(old);
        }

        _sprites[name] = sprite;
        _ordered.Add(sprite);
        return sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Copies the sprites, in the order they were added, into <paramref name="results"/>.</summary>
    public void GetSprites(List<Sprite> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(_ordered);
    }
}

/// <summary>
/// The sprite atlases bound in a world. An image that refers to a sprite of an atlas that is not bound
/// raises <see cref="atlasRequested"/> with the atlas tag and a callback; whoever loads atlases answers by
/// calling the callback with the atlas, which binds it. Until then the image draws nothing.
/// </summary>
public sealed class SpriteAtlasRegistry
{
    private readonly Dictionary<string, SpriteAtlas> _bound = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly Action<SpriteAtlas> _bind;

    internal SpriteAtlasRegistry(World world)
    {
        _world = world;
        _bind = Register;
    }

    /// <summary>
    /// Raised when an image asks for a sprite of an atlas that is not bound: the atlas tag and the callback
    /// that binds the atlas. It is raised again for every image that asks while the atlas is missing.
    /// </summary>
    public event Action<string, Action<SpriteAtlas>>? atlasRequested;

    /// <summary>The registry of the current world.</summary>
    public static SpriteAtlasRegistry current => UiSystem.current.atlases;

    /// <summary>Binds an atlas under its tag (a later atlas of the same tag replaces it).</summary>
    public void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        _bound[atlas.tag] = atlas;
    }

    public bool IsBound(string tag) => _bound.ContainsKey(tag);

    public bool TryGetAtlas(string tag, out SpriteAtlas atlas) => _bound.TryGetValue(tag, out atlas!);

    /// <summary>Drops a bound atlas; images that use its sprites keep them.</summary>
    public bool Unregister(string tag) => _bound.Remove(tag);

    /// <summary>The sprite when its atlas is bound; otherwise null, after raising <see cref="atlasRequested"/>.</summary>
    internal Sprite? Resolve(string tag, string spriteName, bool request)
    {
        if (_bound.TryGetValue(tag, out var atlas))
        {
            return atlas.GetSprite(spriteName);
        }

        if (request)
        {
            var handler = atlasRequested;
            if (handler is null)
            {
                UiLog.Warn(_world, "Sprite atlas '{Tag}' is not bound and nobody answers atlas requests", tag);
            }
            else
            {
                try
                {
                    handler(tag, _bind);
                }
                catch (Exception ex)
                {
                    UiLog.Failure(_world, ex, "Atlas request", tag);
                }
            }

            if (_bound.TryGetValue(tag, out atlas))
            {
                return atlas.GetSprite(spriteName);
            }
        }

        return null;
    }
}
