namespace Marlin.Engine.Rendering;

/// <summary>Something that paints one draw list a frame (a screen canvas, a world text layer).</summary>
public interface IDrawListSource
{
    /// <summary>False skips the source this frame.</summary>
    bool IsDrawable { get; }

    /// <summary>Sources are painted in ascending order; equal orders keep registration order.</summary>
    int SortingOrder { get; }

    /// <summary>Refills the source's own list for this frame and returns it.</summary>
    DrawList Build();
}

/// <summary>
/// The frame's draw lists. The backend calls <see cref="Collect"/> once a frame after the updates
/// and paints the lists in the order received; headless runs and tests may call it too.
/// </summary>
public static class DrawLists
{
    private static readonly List<IDrawListSource> Sources = [];
    private static readonly List<IDrawListSource> Ordered = [];
    private static bool _dirty;

    public static int SourceCount => Sources.Count;

    public static void Register(IDrawListSource source)
    {
        if (!Sources.Contains(source))
        {
            Sources.Add(source);
            _dirty = true;
        }
    }

    public static void Unregister(IDrawListSource source)
    {
        if (Sources.Remove(source))
        {
            _dirty = true;
        }
    }

    /// <summary>Marks the order stale (a source changed its sorting order).</summary>
    public static void SortingChanged() => _dirty = true;

    /// <summary>Builds every drawable source's list into <paramref name="output"/>, back to front.</summary>
    public static void Collect(List<DrawList> output)
    {
        output.Clear();
        if (_dirty)
        {
            Ordered.Clear();
            Ordered.AddRange(Sources);
            // Insertion sort: stable, allocation-free, and the list is short.
            for (var i = 1; i < Ordered.Count; i++)
            {
                var item = Ordered[i];
                var j = i - 1;
                while (j >= 0 && Ordered[j].SortingOrder > item.SortingOrder)
                {
                    Ordered[j + 1] = Ordered[j];
                    j--;
                }

                Ordered[j + 1] = item;
            }

            _dirty = false;
        }

        for (var i = 0; i < Ordered.Count; i++)
        {
            var source = Ordered[i];
            if (!source.IsDrawable)
            {
                continue;
            }

            try
            {
                output.Add(source.Build());
            }
            catch (Exception ex)
            {
                EngineLog.Exception("draw list", ex);
            }
        }
    }

    /// <summary>Forgets every source (tests, restarts).</summary>
    public static void Reset()
    {
        Sources.Clear();
        Ordered.Clear();
        _dirty = false;
    }
}
