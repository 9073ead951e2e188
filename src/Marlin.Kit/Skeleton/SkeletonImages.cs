using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;

namespace Marlin.Kit.Skeleton;

/// <summary>
/// Image names of a skeleton's parts resolved to sprites: through an atlas, then a resolver, then
/// (when asked) a flat white sprite; answers are cached until the atlas or resolver changes.
/// </summary>
internal sealed class SkeletonImages
{
    private static Sprite? _flat;
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private SpriteAtlas? _atlas;
    private Func<string, Sprite?>? _resolver;

    public SpriteAtlas? Atlas
    {
        get => _atlas;
        set
        {
            _atlas = value;
            _sprites.Clear();
        }
    }

    public Func<string, Sprite?>? Resolver
    {
        get => _resolver;
        set
        {
            _resolver = value;
            _sprites.Clear();
        }
    }

    public bool FlatImages { get; set; }

    public Sprite? Resolve(string name)
    {
        if (_sprites.TryGetValue(name, out var sprite))
        {
            return sprite is { IsAlive: true } ? sprite : null;
        }

        sprite = _atlas?.GetSprite(name) ?? _resolver?.Invoke(name);
        if (sprite is null && FlatImages)
        {
            sprite = _flat ??= new Sprite(Texture.White, "flat");
        }

        _sprites[name] = sprite;
        return sprite;
    }
}
