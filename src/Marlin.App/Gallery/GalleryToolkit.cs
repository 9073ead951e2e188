/*
 * Runs the gallery's second board: one component decides which board is visible, another fills the
 * toolkit board, and two more make up its carousel. GalleryPages works out the layout again at
 * start, on a button press and in each late update, from the canvas height and one remembered
 * choice. GalleryToolkit finds its widgets by path when it starts, wires their callbacks and then
 * has GalleryCarousel show its banners. The carousel connects a Scroller to its SnapScrollView
 * base, and GalleryBanner turns an item number and a position into a title and an x offset.
 */
using System.Globalization;
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Views;
using MarlinEngine;

namespace Marlin.App.Gallery;

/// <summary>
/// Shows the gallery's second board, "Toolkit", below the first where the window is tall enough
/// for both (the canvas is at least two boards high), else in the first one's place behind the
/// "Toolkit" and "Basic widgets" buttons. Checked every frame, so resizing the window rearranges it.
/// </summary>
public sealed class GalleryPages : Component
{
    /// <summary>
    /// Height of one board in canvas units: twice this is needed to stack, and the toolkit board
    /// moves down by this much.
    /// </summary>
    public const float BoardHeight = 720;

    /// <summary>
    /// The last choice made through Show. It has no effect while both boards are stacked but is
    /// kept, so shrinking the window brings that choice back.
    /// </summary>
    private bool _showToolkit;
    private SceneObject? _toolkit;
    private SceneObject? _showToolkitButton;
    private SceneObject? _showBasicsButton;

    /// <summary>Both boards are shown, one below the other.</summary>
    public bool Stacked { get; private set; }

    public bool ToolkitShown => _toolkit is { ActiveSelf: true };

    /// <summary>Shows the toolkit board (true) or the basic widgets (false) where only one fits.</summary>
    public void Show(bool toolkit)
    {
        // Stored before Apply, which reads it. A call made before OnStart has found the board only
        // stores the choice, because Apply then returns early.
        _showToolkit = toolkit;
        Apply();
    }

    protected override void OnStart()
    {
        // A button that is not found is skipped, while a missing toolkit board turns Apply into a
        // no-op.
        _toolkit = SceneObject.Find("Toolkit");
        _showToolkitButton = SceneObject.Find("ShowToolkit");
        _showBasicsButton = SceneObject.Find("Toolkit/ShowBasics");
        _showToolkitButton?.GetComponent<Button>()?.OnClick.AddListener(() => Show(true));
        _showBasicsButton?.GetComponent<Button>()?.OnClick.AddListener(() => Show(false));
        Apply();
    }

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        // Both RectNodes are needed, one to measure and one to move. Without them Stacked keeps
        // its last value.
        if (_toolkit is null || SceneObject.GetComponent<RectNode>() is not { } canvas || _toolkit.GetComponent<RectNode>() is not { } board)
        {
            return;
        }

        // The half unit of slack means 1439.5 is already enough for two boards of 720, so a height
        // that falls just short of 1440 through rounding still stacks.
        Stacked = canvas.Height >= (2 * BoardHeight) - 0.5f;
        var position = Stacked ? new Vector2(0, -BoardHeight) : Vector2.Zero;
        // Apply runs every frame, so the position is written only when it changes. The exact
        // comparison works because the target is one of two fixed vectors.
        if (board.AnchoredPosition != position)
        {
            board.AnchoredPosition = position;
        }

        // Nothing here switches the basic board off; where one board fits, the toolkit is placed
        // at zero, in the same spot. ShowBasics is a child of the toolkit board, so it is visible
        // only along with it.
        SetActive(_toolkit, Stacked || _showToolkit);
        SetActive(_showToolkitButton, !Stacked);
        SetActive(_showBasicsButton, !Stacked);
    }

    private static void SetActive(SceneObject? node, bool active)
    {
        if (node is not null && node.ActiveSelf != active)
        {
            node.SetActive(active);
        }
    }
}

/// <summary>Fills the toolkit board: the recycling list and grid, the carousel, the pointer widgets, the tip, the ellipse and the countdown.</summary>
public sealed class GalleryToolkit : Component
{
    public const int Rows = 1000;
    public const int Cells = 300;
    public const int Banners = 5;
    public const float CountdownSeconds = 30;

    private int _animPresses;

    /// <summary>
    /// Get throws at the first widget that is missing, so the widgets after it in this method stay
    /// unwired.
    /// </summary>
    protected override void OnStart()
    {
        var root = SceneObject;
        var listLabel = Get<Label>(root, "ListLabel");
        Get<RecyclingListView>(root, "List").Init(Rows, (view, index) =>
        {
            var item = view.NewItem("row");
            // The list hands the same item out again for other rows, so the listener is added once
            // per item. Without the flag, one tap would run a handler for each time the item had
            // been reused.
            if (!item.IsInitHandlerCalled)
            {
                item.IsInitHandlerCalled = true;
                // Reads ItemIndex at the moment of the tap. Capturing index instead would keep
                // naming the row the item was first made for.
                item.SceneObject.GetComponent<UIDragButton>()!.onClick.AddListener(() => listLabel.Text = $"Tapped row {item.ItemIndex + 1}");
            }

            item.SceneObject.Find("Text")!.GetComponent<Label>()!.Text = $"Row {index + 1}";
            return item;
        });
        // Only the running index sets the text, so cell 0 shows "#1"; row and column are not
        // needed. Cells have no listener and therefore no first-use check.
        Get<RecyclingGridView>(root, "Grid").Init(Cells, (view, index, row, column) =>
        {
            var item = view.NewItem("cell");
            item.SceneObject.Find("Text")!.GetComponent<Label>()!.Text = "#" + (index + 1).ToString(CultureInfo.InvariantCulture);
            return item;
        });
        Get<GalleryCarousel>(root, "Carousel").Show(Banners);

        var animLabel = Get<Label>(root, "AnimLabel");
        Get<MarlinButtonAnim2S>(root, "AnimButton").OnClick.AddListener(() =>
        {
            _animPresses++;
            animLabel.Text = _animPresses == 1 ? "Pressed 1 time" : $"Pressed {_animPresses} times";
        });

        var sliderLabel = Get<Label>(root, "SliderLabel");
        // The invariant culture keeps the decimal point the same everywhere: 0.5 shows as "Let go
        // at 0.50".
        Get<SliderDragEndListener>(root, "DragSlider").upCallback.AddListener(v => sliderLabel.Text = "Let go at " + v.ToString("0.00", CultureInfo.InvariantCulture));

        var tips = Get<TipsAnchor>(root, "Tip");
        var tipButton = Get<RectNode>(root, "TipButton");
        Get<Button>(root, "TipButton").OnClick.AddListener(() =>
        {
            var tip = tips.SceneObject;
            // The button toggles the tip by its own active flag. Opening activates the object
            // before InitRect and AnchorTo, and closing calls CloseTipsAnchor before deactivating
            // it.
            if (tip.ActiveSelf)
            {
                tips.CloseTipsAnchor();
                tip.SetActive(false);
                return;
            }

            tip.SetActive(true);
            tips.InitRect();
            tips.AnchorTo(AnchorSide.Left_Or_Right, tipButton);
        });

        Get<UIEllipseLayout>(root, "Ellipse").ReLayout();
        Get<TimerCounter>(root, "Countdown").Begin(CountdownSeconds, null);
    }

    /// <summary>
    /// Turns both a missing object and a missing component into one exception that names the type
    /// and the path, so callers need no null checks.
    /// </summary>
    private static T Get<T>(SceneObject root, string path)
        where T : Component =>
        root.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"the toolkit board has no {typeof(T).Name} at {path}");
}

/// <summary>The gallery's carousel: banners a cell apart, the selection shown under it.</summary>
public sealed class GalleryCarousel : SnapScrollView<int, GalleryCarousel.Selection>
{
#pragma warning disable CA1051, SA1307 // template fields
    public SceneObject? cellTemplate;
    public Label? dots;
#pragma warning restore CA1051, SA1307

    /// <summary>
    /// Written only by the selection callback that Show installs, and 0 until that first runs.
    /// </summary>
    public int SelectedIndex { get; private set; }

    protected override SceneObject CellTemplate => cellTemplate ?? throw new InvalidOperationException("the gallery carousel has no cell template");

    public void Show(int count)
    {
        var scroller = SceneObject.GetComponent<Scroller>()!;
        // Both handlers are in place before the contents, the count and the jump, so a change
        // raised by those steps is not missed. They are assigned, not added, so a second Show
        // replaces them.
        scroller.OnValueChanged = UpdatePosition;
        scroller.OnSelectionChanged = index =>
        {
            SelectedIndex = index;
            if (dots is not null)
            {
                dots.Text = $"Banner {index + 1} of {ItemsSource.Count}";
            }
        };
        // The items are just the numbers 0 to count - 1, which GalleryBanner maps to titles. They
        // are supplied before the scroller learns the count and jumps to the first.
        UpdateContents([.. Enumerable.Range(0, count)]);
        scroller.TotalCount = count;
        scroller.JumpTo(0);
    }

    /// <summary>
    /// Holds no data; it only fills the second type argument of the view and its cells.
    /// </summary>
    public sealed class Selection
    {
    }
}

/// <summary>A banner of the gallery's carousel, placed along x by its position (0.5 is the centre, neighbours 400 units apart).</summary>
public sealed class GalleryBanner : SnapCell<int, GalleryCarousel.Selection>
{
    public const float Spacing = 400;

    private static readonly string[] Titles = ["Spring festival", "New hero: Ondine", "Double rewards", "Guild war", "Summer pass"];

    /// <summary>
    /// The remainder wraps the titles round, so with five of them item 5 would show the first one
    /// again.
    /// </summary>
    public override void UpdateContent(int itemData) =>
        SceneObject.Find("Text")!.GetComponent<Label>()!.Text = Titles[itemData % Titles.Length];

    /// <summary>
    /// A step of 0.2 in position is one banner: 0.5 gives x = 0, 0.7 gives 400 and 0.3 gives -400.
    /// The 0.2 has to match the spacing of the positions the view hands out.
    /// </summary>
    public override void UpdatePosition(float position) =>
        SceneObject.GetComponent<RectNode>()!.AnchoredPosition = new Vector2((position - 0.5f) / 0.2f * Spacing, 0);
}
