using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Text;

/// <summary>
/// Single-channel signed-distance pages that glyphs of any number of fonts are packed into as
/// they are first used (shelf packing). Each page is an engine <see cref="Texture"/> that keeps
/// its pixels, so the GPU copy follows every added glyph through the texture's version.
/// </summary>
public sealed class SdfAtlas
{
    private readonly List<Page> _pages = [];

    public SdfAtlas(int pageSize = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 64);
        PageSize = pageSize;
    }

    public int PageSize { get; }

    public int PageCount => _pages.Count;

    public Texture PageTexture(int page) => _pages[page].Texture;

    /// <summary>
    /// Copies a w×h grey image into free space (a one-pixel gutter keeps neighbours from bleeding)
    /// and returns the page and the cell's corner.
    /// </summary>
    public unsafe (Texture Page, int X, int Y) Add(int width, int height, byte* source)
    {
        if (width + 1 > PageSize || height + 1 > PageSize)
        {
            throw new ArgumentException($"a {width}x{height} glyph does not fit a {PageSize} page");
        }

        Page? target = null;
        int x = 0, y = 0;
        foreach (var page in _pages)
        {
            if (page.TryAllocate(width + 1, height + 1, out x, out y))
            {
                target = page;
                break;
            }
        }

        if (target == null)
        {
            target = new Page(PageSize, $"sdf atlas {_pages.Count}");
            _pages.Add(target);
            target.TryAllocate(width + 1, height + 1, out x, out y);
        }

        var pixels = target.Texture.EditPixels();
        for (var row = 0; row < height; row++)
        {
            new ReadOnlySpan<byte>(source + (row * width), width).CopyTo(pixels.Slice(((y + row) * PageSize) + x, width));
        }

        target.Texture.MarkChanged();
        return (target.Texture, x, y);
    }

    /// <summary>Frees every page's GPU copy.</summary>
    public void Release()
    {
        foreach (var page in _pages)
        {
            page.Texture.Release();
        }

        _pages.Clear();
    }

    private sealed class Page(int size, string name)
    {
        private int _shelfY;
        private int _shelfHeight;
        private int _cursorX;

        public Texture Texture { get; } = new(size, size, TextureFormat.Alpha8, null, name) { KeepPixels = true };

        public bool TryAllocate(int w, int h, out int x, out int y)
        {
            if (_cursorX + w > size)
            {
                _shelfY += _shelfHeight;
                _shelfHeight = 0;
                _cursorX = 0;
            }

            if (_shelfY + h > size)
            {
                x = y = 0;
                return false;
            }

            x = _cursorX;
            y = _shelfY;
            _cursorX += w;
            _shelfHeight = Math.Max(_shelfHeight, h);
            return true;
        }
    }
}
