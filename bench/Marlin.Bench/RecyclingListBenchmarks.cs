using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Views;

namespace Marlin.Bench;

/// <summary>
/// One headless frame (updates, layout, draw lists) of a list scrolled by a few pixels every
/// frame: a recycling list of 10,000 entries with about 20 rows visible (rows leave, are pooled
/// and come back filled with another entry), against the baseline of a static list holding just
/// 20 rows scrolled the same way. The memory column is the allocation per frame in steady
/// scrolling. dotnet run -c Release --project bench/Marlin.Bench -- --filter '*RecyclingList*'.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    private const int Entries = 10_000;
    private const float RowHeight = 40;
    private const float ViewHeight = 800;

    private static readonly string[] Texts = [.. Enumerable.Range(0, Entries).Select(i => "Entry " + i)];
    private RectNode? _content;
    private float _y;
    private float _limit;

    [GlobalSetup(Target = nameof(Recycling))]
    public void SetupRecycling() => Build(recycling: true);

    [GlobalSetup(Target = nameof(Static))]
    public void SetupStatic() => Build(recycling: false);

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    public void Static() => Frame();

    [Benchmark]
    public void Recycling() => Frame();

    private void Frame()
    {
        // Down by 7 px a frame; jump back near the start at the end (still a recycling step).
        _y += 7;
        if (_y > _limit)
        {
            _y = 0;
        }

        _content!.AnchoredPosition = new Vector2(0, _y);
        FrameLoop.Step(1f / 60f);
    }

    private static SceneObject Row(string name, SceneObject parent)
    {
        var row = new SceneObject(name, parent);
        var rect = row.AddComponent<RectNode>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, RowHeight);
        row.AddComponent<Image>(i => i.Color = new Color(40, 80, 100, 255));
        var text = new SceneObject("text", row);
        text.AddComponent<RectNode>().Stretch();
        text.AddComponent<Label>(l =>
        {
            l.FontSize = 16;
            l.Wrap = false;
        });
        return row;
    }

    private void Build(bool recycling)
    {
        FrameLoop.Reset();
        FrameLoop.Start(new NullBackend(), new EngineOptions { Width = 480, Height = 900, VirtualClock = true });
        UIRuntime.RegisterComponents();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("list", canvas);
        var viewRect = view.AddComponent<RectNode>();
        viewRect.SizeDelta = new Vector2(400, ViewHeight);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollArea>();
        scroll.Viewport = viewRect;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = new SceneObject("content", view).AddComponent<RectNode>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        _content = content;
        if (recycling)
        {
            Row("row", new SceneObject("templates", view));
            var list = view.AddComponent<RecyclingListView>();
            list.Init(Entries, static (l, i) =>
            {
                var item = l.NewItem("row");
                item.SceneObject.GetChild(0).GetComponent<Label>()!.Text = Texts[i];
                return item;
            });
            _limit = (Entries * RowHeight) - ViewHeight - 100;
        }
        else
        {
            // The same 20 rows, stacked once; the content is as long as they are, so scrolling it moves them.
            var rows = (int)(ViewHeight / RowHeight);
            content.SizeDelta = new Vector2(0, rows * RowHeight);
            for (var i = 0; i < rows; i++)
            {
                var row = Row("row" + i, content.SceneObject);
                row.GetComponent<RectNode>()!.AnchoredPosition = new Vector2(0, -i * RowHeight);
                row.GetChild(0).GetComponent<Label>()!.Text = Texts[i];
            }

            scroll.MovementType = MovementType.Unrestricted;
            _limit = 400;
        }

        // Warm up: every pooled row made, every text shaped once.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }
}
