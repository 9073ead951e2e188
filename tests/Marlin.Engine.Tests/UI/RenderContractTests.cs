/*
 * Checks the engine services beneath the UI: draw lists and their collection, per-frame input,
 * font fallback and image loading. DrawLists, Input, Fonts and EngineLog keep static state, so a
 * test that changes one resets it before and after to keep its data out of other tests. Source is
 * a minimal draw list provider with a fixed order and name, used to check sorting.
 */
using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Tests.UI;

public class RenderContractTests
{
    [Fact]
    public void NestedClipsIntersectAndPopRestoresTheOuterScissor()
    {
        var list = new DrawList(4);
        list.PushClip(0, 0, 100, 100);
        list.PushClip(50, 60, 100, 100);
        list.AddQuad(null, 0, 0, 10, 10, Vector4.One);
        list.PopClip();
        list.PopClip();
        // Clip changes are commands too: two pushes, one quad and two pops make the five counted
        // below, and this extra pop adds none.
        list.PopClip(); // unmatched: ignored

        Assert.Equal(5, list.Count);
        // A clip holds x, y, width and height. The overlap runs from 50 to 100 and from 60 to 100,
        // hence 50 by 40.
        Assert.Equal(new Vector4(50, 60, 50, 40), list[1].Clip);
        Assert.Equal(new Vector4(0, 0, 100, 100), list[3].Clip);
        Assert.False(list[4].HasClip);
        Assert.Equal(0, list.ClipDepth);
    }

    [Fact]
    public void RefillingAGrownListAllocatesNothing()
    {
        var list = new DrawList(4);
        // Fetched before measuring, so that any cost of creating the texture is not counted.
        var tex = Texture.White;
        void Fill()
        {
            list.Clear();
            for (var i = 0; i < 500; i++)
            {
                list.AddQuad(tex, i, 0, 1, 1, Vector4.One);
            }
        }

        // The first fill grows the list well past its initial 4; the second must reuse that
        // storage, which requires Clear to keep it. The counter is per thread, so other threads do
        // not disturb it.
        Fill();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Fill();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(500, list.Count);
        // P3 is the corner at x and y + height, here 499 and 0 + 1.
        Assert.Equal(new Vector2(499, 1), list[499].P3);
    }

    [Fact]
    public void DrawListsAreCollectedInStableSortingOrderAndSkipUndrawable()
    {
        DrawLists.Reset();
        var a = new Source(5, "a");
        var b = new Source(-1, "b");
        var c = new Source(5, "c");
        // Its order of 0 would place it between b and a, so its absence shows that IsDrawable is
        // respected.
        var d = new Source(0, "d") { Drawable = false };
        foreach (var s in new[] { a, b, c, d })
        {
            DrawLists.Register(s);
        }

        var output = new List<DrawList>();
        DrawLists.Collect(output);
        // Equal orders keep the order of registration, so a stays ahead of c.
        Assert.Equal(["b", "a", "c"], output.Select(l => l.Name));
        DrawLists.Reset();
    }

    [Fact]
    public void InputDerivesKeyEdgesAndTouchPhasesAcrossFrames()
    {
        Input.Reset();
        Input.BeginFrame();
        Input.SetKey(KeyCode.A, true);
        Input.SetTouch(0, new Vector2(10, 10));
        // This code point lies above 0xFFFF and must arrive as a surrogate pair, while the
        // backspace character is left out of the typed text.
        Input.AddTypedCodePoint(0x1F600);
        Input.AddTypedChar('\b');
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal("\U0001F600", Input.InputString);

        Input.BeginFrame();
        // The key is reported down again, but it was down in the previous frame, so it is held and
        // not newly pressed. The touch delta is likewise measured from the previous frame, 15 -
        // 10.
        Input.SetKey(KeyCode.A, true);
        Input.SetTouch(0, new Vector2(15, 10));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(string.Empty, Input.InputString);

        Input.BeginFrame();
        Input.SetKey(KeyCode.A, false);
        Input.SetTouch(0, new Vector2(15, 10), lifted: true);
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        // A lifted touch lasts for the one frame that reports Ended, then drops out of the count.
        Input.BeginFrame();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.AnyKey);
        Input.Reset();
    }

    [Fact]
    public void GlyphsResolveThroughOwnThenGlobalFallbacks()
    {
        Fonts.Reset();
        var latin = new BuiltinFont("latin", (32, 126));
        var greek = new BuiltinFont("greek", (0x391, 0x3C9));
        var cjk = new BuiltinFont("cjk", (0x4E00, 0x9FFF));
        latin.FallbackList.Add(greek);
        // Only the global list knows this font, so resolving '中' must go past latin's own
        // fallback. The code point 0x0E01 is in none of the three ranges and fails.
        Fonts.AddFallback(cjk);

        Assert.True(Fonts.TryResolve(latin, 'a', out var f1, out _));
        Assert.True(Fonts.TryResolve(latin, 'λ', out var f2, out _));
        Assert.True(Fonts.TryResolve(latin, '中', out var f3, out var g3));
        Assert.False(Fonts.TryResolve(latin, 0x0E01, out _, out _));
        Assert.Equal(["latin", "greek", "cjk"], new[] { f1.Name, f2.Name, f3.Name });
        Assert.Equal(6, g3.Advance);
        Fonts.Reset();
    }

    [Fact]
    public void MissingOrUndecodableImagesLogTheirNameAndYieldThePlaceholder()
    {
        EngineLog.Reset();
        var lines = new List<string>();
        EngineLog.ThreadedLog += e => lines.Add(e.Message);
        var tex = Texture.FromEncoded([1, 2, 3], "ui/broken.png");
        // Bytes that are no image give the shared placeholder instance instead of an exception,
        // and so does a missing file.
        Assert.Same(Texture.Placeholder, tex);
        Assert.Contains(lines, l => l.Contains("ui/broken.png", StringComparison.Ordinal));
        // The random part of the name makes sure that no such file exists.
        var missing = Path.Combine(Path.GetTempPath(), "marlin-no-such-" + Guid.NewGuid().ToString("N") + ".png");
        Assert.Same(Texture.Placeholder, Texture.Load(missing));
        Assert.Contains(lines, l => l.Contains(missing, StringComparison.Ordinal));
        EngineLog.Reset();
    }

    private sealed class Source(int order, string name) : IDrawListSource
    {
        private readonly DrawList _list = new() { Name = name };

        public bool Drawable { get; set; } = true;

        public bool IsDrawable => Drawable;

        public int SortingOrder => order;

        /// <summary>
        /// Returns the same list on each call; its name identifies the source in the collected
        /// output.
        /// </summary>
        public DrawList Build() => _list;
    }
}
