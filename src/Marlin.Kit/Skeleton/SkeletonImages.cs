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
    private string?[] _partNames = [];
    private Sprite?[] _partSprites = [];

    public SpriteAtlas? Atlas
    {
        get => _atlas;
        set
        {
            _atlas = value;
            Forget();
        }
    }

    public Func<string, Sprite?>? Resolver
    {
        get => _resolver;
        set
        {
            _resolver = value;
            Forget();
        }
    }

    public bool FlatImages { get; set; }

    /// <summary>As <see cref="Resolve(string)"/>, remembered per part while the part keeps showing the same name.</summary>
    public Sprite? Resolve(int part, string name)
    {
        if (part >= _partNames.Length)
        {
            Array.Resize(ref _partNames, Math.Max(part + 1, _partNames.Length * 2));
            Array.Resize(ref _partSprites, _partNames.Length);
        }

        if (!ReferenceEquals(_partNames[part], name) || _partSprites[part] is { IsAlive: false })
        {
            _partNames[part] = name;
            _partSprites[part] = Resolve(name);
        }

        return _partSprites[part];
    }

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

    private void Forget()
    {
        _sprites.Clear();
        Array.Clear(_partNames);
        Array.Clear(_partSprites);
    }
}
