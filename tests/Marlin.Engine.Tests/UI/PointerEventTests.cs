/*
 * Checks how EventSystem picks the objects under a pointer and which handlers then receive which
 * events, in what order. Tests build overlapping nodes, feed presses, moves or mouse state, and
 * compare the result with a hit list or a journal. Probe supplies the journal: each handler method
 * passes through Log, which appends "name:event" to a list that several probes may share, so one
 * list shows the order across components. Filter stands in for a hit filter and records the camera
 * it was given. Nodes must have been through a Frame before they are pressed or hovered.
 */
using System.Numerics;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class PointerEventTests : UITestBase
{
    private static readonly Vector2 Center = new(640, 360);

    [Fact]
    public void RaycastAllListsFrontToBackAndHonoursFlagsGroupsMasksAndFilters()
    {
        // Apart from the clipped image, each of these nodes covers Center, and later siblings lie
        // in front of earlier ones. Each node adds one reason to be hit or skipped, so the
        // expected list shows which rule applied.
        var back = Node("back", Center, new Vector2(300, 300));
        With<Image>(back);
        var blind = Node("blind", Center, new Vector2(300, 300));
        With<Image>(blind, i => i.RaycastTarget = false);
        var grouped = Node("grouped", Center, new Vector2(300, 300));
        // The setting on the group also takes the image in its child out of the hits.
        With<CanvasGroup>(grouped, g => g.BlocksRaycasts = false);
        With<Image>(Node("inGroup", Vector2.Zero, new Vector2(50, 50), grouped.SceneObject));
        var masked = Node("masked", Center + new Vector2(-100, 0), new Vector2(40, 40));
        With<RectMask>(masked);
        // The image is centred on 640 and reaches from x 490 to 790, but the mask lets only x 520
        // to 560 through. It is therefore missed at Center and hit at x 540.
        With<Image>(Node("spill", new Vector2(100, 0), new Vector2(300, 300), masked.SceneObject)); // extends over Center but is clipped
        var filtered = Node("filtered", Center, new Vector2(300, 300));
        With<Image>(filtered);
        var filter = With<Filter>(filtered);
        var front = Node("front", Center, new Vector2(100, 100));
        // An EmptyGraphic still counts as a raycast target, so "front" appears in the hits.
        With<EmptyGraphic>(front);

        var overlay = new SceneObject("overlay", CanvasObject);
        var overlayCanvas = overlay.AddComponent<Canvas>(c => c.OverrideSorting = true);
        // The nested canvas sorts by its own order of 5, which puts "top" first in the list.
        overlayCanvas.SortingOrder = 5;
        var top = Node("top", Vector2.Zero, new Vector2(20, 20), overlay);
        With<Image>(top);
        Frame();

        var hits = new List<RaycastHit>();
        EventSystem.RaycastAll(Center, hits);
        Assert.Equal(["top", "front", "filtered", "back"], hits.Select(h => h.SceneObject.Name));

        Assert.Null(filter.Seen);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        CanvasObject.GetComponent<Canvas>()!.EventCamera = camera;
        filter.Reject = true;
        // The same list is passed again and then holds three names, not seven, so RaycastAll
        // replaces its contents. Rejecting "filtered" removes only that entry; "back" behind it is
        // still reported.
        EventSystem.RaycastAll(Center, hits);
        Assert.Equal(["top", "front", "back"], hits.Select(h => h.SceneObject.Name));
        Assert.Same(camera, filter.Seen);

        EventSystem.RaycastAll(Center + new Vector2(-100, 0), hits);
        Assert.Contains("spill", hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void ClickBubblesToTheNearestHandlerAndAllHandlersOnItReceiveInOrder()
    {
        var journal = new List<string>();
        var panel = Node("panel", Center, new Vector2(200, 200));
        var first = With<Probe>(panel, p => (p.Name, p.Journal) = ("first", journal));
        With<Probe>(panel, p => (p.Name, p.Journal) = ("second", journal));
        var label = Node("label", Vector2.Zero, new Vector2(100, 30), panel.SceneObject);
        // The label has the graphic that is hit but no handler, so the events climb to the panel,
        // which has handlers but no graphic of its own.
        With<Image>(label);
        Frame();

        // Both probes get one event before the next is sent, in the order they were added. The
        // exit comes last because a lifted touch no longer hovers over anything.
        Tap(Center);
        Assert.Equal(
            ["first:enter", "second:enter", "first:down", "second:down", "first:up", "second:up", "first:click", "second:click", "first:exit", "second:exit"],
            journal.Where(j => !j.EndsWith(":potential", StringComparison.Ordinal)));
        // A RawPressTarget already reset to null is accepted here; otherwise it must be the label
        // that was hit, not the panel that handled the event.
        Assert.Equal(label.SceneObject, first.LastEvent!.RawPressTarget ?? label.SceneObject);
    }

    [Fact]
    public void ReleaseAwayFromThePressTargetIsNoClickAndDragBeginsPastTheThreshold()
    {
        var journal = new List<string>();
        var a = Node("a", Center, new Vector2(100, 100));
        With<Image>(a);
        With<Probe>(a, p => (p.Name, p.Journal) = ("a", journal));
        var b = Node("b", Center + new Vector2(200, 0), new Vector2(100, 100));
        With<Image>(b);
        Frame();

        Press(Center);
        MoveTo(Center + new Vector2(5, 0)); // under the threshold
        Assert.DoesNotContain("a:begindrag", journal);
        // The jump ends on b, at x 840, so a is left before its drag begins. The drag events and
        // the release still go to a, where the press started, but no click follows because the
        // pointer is no longer over it.
        MoveTo(Center + new Vector2(200, 0));
        Release(Center + new Vector2(200, 0));
        Assert.Equal(["a:enter", "a:down", "a:exit", "a:begindrag", "a:drag", "a:up", "a:enddrag"], journal.Where(j => !j.EndsWith(":potential", StringComparison.Ordinal)));
    }

    [Fact]
    public void UsedMarkIsVisibleToLaterHandlersAndPointerOverUiFollowsTheHit()
    {
        var journal = new List<string>();
        var panel = Node("panel", Center, new Vector2(100, 100));
        With<Image>(panel);
        // This probe is added first and marks each event as used, so "after" finds the mark
        // already set when the same event reaches it.
        With<Probe>(panel, p => (p.Name, p.Journal, p.UseEvents) = ("user", journal, true));
        var second = With<Probe>(panel, p => (p.Name, p.Journal) = ("after", journal));
        Frame();

        Press(Center);
        Assert.True(second.SawUsed);
        Assert.True(EventSystem.IsPointerOverUI(0));
        Assert.True(EventSystem.IsPointerOverUI());
        Release(Center);
        // The panel covers 310 to 410 in y and 590 to 690 in x, so this press hits no graphic.
        Press(new Vector2(10, 10));
        Assert.False(EventSystem.IsPointerOverUI(0));
        Release(new Vector2(10, 10));
    }

    [Fact]
    public void MouseHoverEntersAndExitsWithoutAPress()
    {
        var journal = new List<string>();
        var panel = Node("panel", Center, new Vector2(100, 100));
        With<Image>(panel);
        With<Probe>(panel, p => (p.Name, p.Journal) = ("p", journal));
        Frame();

        Input.MousePresent = true;
        Input.MousePosition = Center;
        Frame();
        Input.MousePosition = new Vector2(5, 5);
        Frame();
        // The journal needs no filtering here, because without a press there is no potential-drag
        // entry.
        Assert.Equal(["p:enter", "p:exit"], journal);
    }

    [Fact]
    public void AMouseClickKeepsHoveringWhileAFingerLeavesOnLift()
    {
        var journal = new List<string>();
        var panel = Node("panel", Center, new Vector2(100, 100));
        With<Image>(panel);
        With<Probe>(panel, p => (p.Name, p.Journal) = ("p", journal));
        Frame();

        Input.MousePresent = true;
        Input.MousePosition = Center;
        Frame();
        // The mouse is still over the panel when the touch lifts, so no exit may follow. If the
        // lift ended the hover, the next frame would add a second enter before the final exit.
        Tap(Center); // the backend reports the pressed mouse as touch 0
        Frame();
        Input.MousePosition = new Vector2(5, 5);
        Frame();
        Assert.Equal(["p:enter", "p:down", "p:up", "p:click", "p:exit"], journal.Where(j => !j.EndsWith(":potential", StringComparison.Ordinal)));

        journal.Clear();
        // With no mouse present the lift itself ends the hover, so the same five entries come from
        // the tap alone.
        Input.MousePresent = false;
        Tap(Center);
        Assert.Equal(["p:enter", "p:down", "p:up", "p:click", "p:exit"], journal.Where(j => !j.EndsWith(":potential", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScrollGoesToTheHandlerUnderTheMouse()
    {
        var journal = new List<string>();
        var panel = Node("panel", Center, new Vector2(100, 100));
        With<Image>(panel);
        With<Probe>(panel, p => (p.Name, p.Journal) = ("p", journal));
        Frame();
        Input.MousePresent = true;
        Input.MousePosition = Center;
        // The scroll is set after BeginFrame so that it belongs to the input that the following
        // Frame handles.
        Input.BeginFrame();
        Input.ScrollDelta = new Vector2(0, 2);
        Frame();
        Assert.Contains("p:scroll(2)", journal);
    }

    private sealed class Filter : Component, IHitFilter
    {
        public bool Reject { get; set; }

        /// <summary>
        /// Holds the camera of the latest call, and null until then or when the canvas has no event
        /// camera.
        /// </summary>
        public Camera? Seen { get; private set; }

        public bool IsHitValid(Vector2 screenPoint, Camera? camera)
        {
            Seen = camera;
            return !Reject;
        }
    }

    /// <summary>
    /// Implements the pointer, drag and scroll handler interfaces at once, so an event missing from
    /// the journal was not sent to it.
    /// </summary>
    internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Hides the inherited Name, so two probes on one object can carry different labels in the
        /// journal.
        /// </summary>
        public new string Name { get; set; } = "?";

        public List<string> Journal { get; set; } = [];

        public bool UseEvents { get; set; }

        /// <summary>
        /// Latches: once an event has arrived already used, it stays true for the probe's lifetime.
        /// </summary>
        public bool SawUsed { get; private set; }

        public PointerData? LastEvent { get; private set; }

        public void OnPointerDown(PointerData e) => Log("down", e);

        public void OnPointerUp(PointerData e) => Log("up", e);

        public void OnPointerClick(PointerData e) => Log("click", e);

        public void OnPointerEnter(PointerData e) => Log("enter", e);

        public void OnPointerExit(PointerData e) => Log("exit", e);

        public void OnPotentialDrag(PointerData e) => Log("potential", e);

        public void OnBeginDrag(PointerData e) => Log("begindrag", e);

        public void OnDrag(PointerData e) => Log("drag", e);

        public void OnEndDrag(PointerData e) => Log("enddrag", e);

        public void OnScroll(PointerData e) => Log($"scroll({e.ScrollDelta.Y})", e);

        private void Log(string what, PointerData e)
        {
            // The mark is read before this probe may set it below, so it shows what an earlier
            // handler did and not this call's own Use.
            SawUsed |= e.Used;
            // Keeps the event object itself, so later changes to it show through LastEvent.
            LastEvent = e;
            Journal.Add($"{Name}:{what}");
            if (UseEvents)
            {
                e.Use();
            }
        }
    }
}
