/*
 * Drives a scroll area with simulated touch, wheel and scrollbar input and checks where its
 * content comes to rest. MakeList builds the viewport and content for each test, then the base
 * class helpers feed input and step frames. The content is 800 px taller than the view, so
 * AnchoredPosition.Y runs from 0 at the top to 800 at the bottom, while the vertical normalized
 * position runs the other way, from 1 to 0. A drag on the area takes hold after its first step, so
 * expected distances leave that step out.
 */
using System.Numerics;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class ScrollAreaTests : UITestBase
{
    private static readonly Vector2 Center = new(640, 360);

    /// <summary>A 300x200 viewport at the screen centre with a 300x1000 content hanging from its top.</summary>
    private (ScrollArea Area, RectNode Content) MakeList(MovementType movement, bool inertia = true)
    {
        var view = Node("view", Center, new Vector2(300, 200));
        With<Image>(view);
        With<RectMask>(view);
        var content = Node("content", Vector2.Zero, new Vector2(300, 1000), view.SceneObject);
        // Anchors and pivot share the top centre, so AnchoredPosition.Y reads directly as the
        // distance scrolled: 0 shows the first 200 px of the content, 800 the last.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var area = With<ScrollArea>(view, a =>
        {
            a.Content = content;
            a.Horizontal = false;
            a.MovementType = movement;
            a.Inertia = inertia;
        });
        Frame();
        return (area, content);
    }

    [Fact]
    public void DragMovesTheContentAndInertiaCarriesItOnThenDecays()
    {
        var (area, content) = MakeList(MovementType.Elastic);
        var changes = 0;
        area.OnValueChanged.AddListener(_ => changes++);
        Assert.Equal(1f, area.VerticalNormalizedPosition, 3); // at the top

        // The finger stays down here so that the dragged position can be read before inertia adds
        // to it.
        Drag(Center, Center + new Vector2(0, 150), steps: 6, release: false);
        var draggedTo = content.AnchoredPosition.Y;
        Assert.InRange(draggedTo, 150 - 25 - 0.01f, 150); // follows the finger from where the drag began (first 25px step)
        Assert.True(area.IsDragging);
        Release(Center + new Vector2(0, 150));
        Assert.False(area.IsDragging);
        Assert.True(area.Velocity.Y > 100, $"velocity {area.Velocity.Y}");

        Frame(10);
        var coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > draggedTo + 20, $"{coasted} after {draggedTo}");
        // 600 frames are ten seconds at 1/60 s. The velocity must have become exactly 0 by then,
        // and ten more frames must not shift the content at all.
        Frame(600);
        Assert.Equal(0, area.Velocity.Y);
        var rest = content.AnchoredPosition.Y;
        Frame(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.InRange(rest, coasted, 800);
        Assert.True(changes > 5);
        Assert.InRange(area.VerticalNormalizedPosition, 0, 1);
    }

    [Fact]
    public void ElasticPullPastTheEdgeResistsAndSpringsBack()
    {
        var (area, content) = MakeList(MovementType.Elastic);
        Drag(Center, Center + new Vector2(0, -200), steps: 8, release: false); // pull down past the top edge
        var pulled = content.AnchoredPosition.Y;
        // Of the 200 px the finger travels, 25 go to the first step. The wide range leaves the
        // strength of the rubber band open and only asks for some movement.
        Assert.InRange(pulled, -190, -20); // rubber band: less than the finger moved
        Release(Center + new Vector2(0, -200));
        // Two seconds are allowed for the spring to bring the content home and for its velocity to
        // end at exactly zero.
        Frame(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, area.Velocity);
    }

    [Fact]
    public void ClampedContentNeverLeavesItsBoundsAndNormalizedPositionMovesIt()
    {
        var (area, content) = MakeList(MovementType.Clamped, inertia: false);
        // The content already sits at the top, so a downward pull has nowhere to take it and Y
        // stays 0.
        Drag(Center, Center + new Vector2(0, -200));
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        // Nine counted steps of 150 px make 1350, well past the 800 limit, so the result shows the
        // clamp and not the finger distance.
        Drag(Center, Center + new Vector2(0, 1500), steps: 10);
        Assert.Equal(800, content.AnchoredPosition.Y, 3); // 1000 tall in 200: 800 can scroll
        Assert.Equal(0f, area.VerticalNormalizedPosition, 3);

        // Setting the property moves the content to (1 - 0.5) * 800 = 400; setting 1 below brings
        // it back to 0.
        area.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        area.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void WheelScrollsAndUnrestrictedMovementGoesAnywhere()
    {
        var (area, content) = MakeList(MovementType.Unrestricted, inertia: false);
        Input.MousePresent = true;
        Input.MousePosition = Center;
        // The wheel delta is set between BeginFrame and the step, the order the touch helpers use.
        // A delta of -3 gives 60 px, so one unit scrolls 20 px.
        Input.BeginFrame();
        Input.ScrollDelta = new Vector2(0, -3); // towards the user: content moves up
        Frame();
        Assert.Equal(60, content.AnchoredPosition.Y, 3);
        Drag(Center, Center + new Vector2(0, -300), steps: 6);
        Assert.Equal(60 - 250, content.AnchoredPosition.Y, 3); // the drag began after the first 50px step
        Frame(30);
        Assert.Equal(60 - 250, content.AnchoredPosition.Y, 3); // nothing pulls it back
        _ = area;
    }

    [Fact]
    public void ADragOnAChildIsForwardedToTheScrollArea()
    {
        var (area, content) = MakeList(MovementType.Clamped, inertia: false);
        // The row covers the top 100 px of the view, y 360 to 460, so the press at Center lands on
        // its bottom edge. A shorter row would no longer be under the finger.
        var row = Node("row", Vector2.Zero, new Vector2(300, 100), content.SceneObject);
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.AnchoredPosition = Vector2.Zero;
        With<Image>(row);
        // The row handles drags itself, so the area hears of them only through the forwarder.
        var forwarder = With<Forwarder>(row, f => f.Target = area);
        Frame();

        Drag(Center, Center + new Vector2(0, 120));
        Assert.True(forwarder.Drags > 0);
        // Five counted steps of 20 px give about 100, hence the bound of 90.
        Assert.True(content.AnchoredPosition.Y > 90);
        // This holds only because the end of the drag is forwarded as well as its beginning.
        Assert.False(area.IsDragging);
    }

    [Fact]
    public void AScrollbarFollowsTheContentAndDraggingItsHandleScrolls()
    {
        var (area, content) = MakeList(MovementType.Clamped, inertia: false);
        // The track spans x 800 to 820 and y 260 to 460, just right of the 300 px wide view.
        var track = Node("track", Center + new Vector2(170, 0), new Vector2(20, 200));
        With<Image>(track);
        var handle = Node("handle", Vector2.Zero, Vector2.Zero, track.SceneObject);
        handle.AnchorMin = Vector2.Zero;
        handle.AnchorMax = Vector2.One;
        With<Image>(handle);
        var bar = With<Scrollbar>(track, b => (b.HandleRect, b.Direction) = (handle, ScrollbarDirection.BottomToTop));
        // The link works both ways: the area sets the bar's size and value, and dragging the bar
        // moves the content.
        area.VerticalScrollbar = bar;
        area.VerticalNormalizedPosition = 0.5f;
        Frame();
        Assert.Equal(0.2f, bar.Size, 3); // 200 of 1000 shown
        Assert.Equal(0.5f, bar.Value, 3);
        // The handle takes 0.2 * 200 = 40 px, which leaves 160 free. Half of that, 80, lies below
        // it at value 0.5.
        Assert.Equal(new Rect(800, 260 + 80, 20, 40), handle.WorldBounds);

        // Grab the handle at its centre and pull it to the top of the track.
        Drag(new Vector2(810, 360), new Vector2(810, 460), steps: 5);
        // The handle had 80 px of track above it, so a 100 px pull takes it to the end and the
        // value stops at 1.
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(0, content.AnchoredPosition.Y, 2); // top of the content shown
        Assert.Equal(1f, area.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Stands in the way of the drag events and passes them on by hand, as a list row with its own
    /// drag handling would.
    /// </summary>
    private sealed class Forwarder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Must be set before the first drag: the ! in the handlers only quiets the compiler, and a
        /// null target would throw.
        /// </summary>
        public ScrollArea? Target { get; set; }

        public int Drags { get; private set; }

        public void OnBeginDrag(PointerData e) => Target!.OnBeginDrag(e);

        public void OnDrag(PointerData e)
        {
            Drags++;
            Target!.OnDrag(e);
        }

        public void OnEndDrag(PointerData e) => Target!.OnEndDrag(e);
    }
}
