/*
 * Checks the life cycle, component lookup, tree and transforms of scene objects. The life-cycle
 * tests mostly attach a Recorder, whose static journal collects notices such as wake, disable and
 * destroy under a label, and compare it after a deferred or an immediate destroy. Since the
 * journal is static, the constructor empties it before each test. The small components at the end
 * add a late-update hook, a counted destroy notice and a type that can be found by its base class
 * or interface.
 */
using System.Numerics;

namespace Marlin.Engine.Tests;

public class SceneObjectTests : EngineTestBase
{
    public SceneObjectTests() => Recorder.Journal.Clear();

    [Fact]
    public void DeferredDestroyWaitsForTheEndOfTheFrameAndTakesChildren()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        var pr = parent.AddComponent<Recorder>(r => r.Label = "p");
        var cr = child.AddComponent<Recorder>(r => r.Label = "c");
        var seenAliveInLate = false;
        // The destroy is asked for during update. The probe on the child runs later in the same
        // frame and must still find its object alive.
        pr.OnUpdateAction = _ => EngineObject.Destroy(parent);
        child.AddComponent<LateProbe>(p => p.Check = () => seenAliveInLate = child.IsAlive);
        FrameLoop.Step(0.016f);

        Assert.True(seenAliveInLate);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(EngineObject.Alive(cr));
        Assert.False(EngineObject.Alive(pr));
        Assert.Equal(0, Scenes.Active.RootCount);
        // Drops what was recorded before the teardown. The rest shows two passes, each parent
        // first: both disable notices come before either destroy notice.
        var tail = Recorder.Journal.SkipWhile(e => e != "p:disable").ToList();
        Assert.Equal(["p:disable", "c:disable", "p:destroy", "c:destroy"], tail);
    }

    [Fact]
    public void DelayedDestroyCountsScaledSeconds()
    {
        var obj = new SceneObject("A");
        EngineObject.Destroy(obj, 1f);
        // Nine steps of 0.1 reach 0.9 seconds, short of the delay of 1; two more reach 1.1. Ten
        // steps would land on the limit itself, where float rounding decides.
        FrameLoop.StepFrames(9, 0.1f);
        Assert.True(obj.IsAlive);
        // The object is marked as pending while it is still alive, so IsAlive alone does not tell
        // that it is on its way out.
        Assert.True(obj.IsDestroyPending);
        FrameLoop.StepFrames(2, 0.1f);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void DestroyNowRunsNoticesAtOnceAndLivenessIsExplicit()
    {
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>(x => x.Label = "a");
        var other = obj.AddComponent<LateProbe>();
        EngineObject.DestroyNow(r);
        // The disable and destroy notices are in the journal although no frame was stepped, so
        // DestroyNow sends them before it returns.
        Assert.Equal(["a:wake(0)", "a:enable", "a:disable", "a:destroy"], Recorder.Journal);
        Assert.False(r.IsAlive);
        Assert.True(obj.IsAlive);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Same(other, obj.GetComponent<LateProbe>());
        Assert.False(EngineObject.Alive(null));

        EngineObject.DestroyNow(obj);
        EngineObject.DestroyNow(obj); // second destroy is a no-op
        Assert.False(obj.IsAlive);
        Assert.NotNull(obj.Name); // the reference stays usable
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>());
    }

    [Fact]
    public void DestroyNoticesThatDestroyAgainOrDestroySiblingsAreSafe()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var c = new SceneObject("c", root);
        b.AddComponent<Recorder>(r => r.Label = "b");
        c.AddComponent<Recorder>(r => r.Label = "c");
        // This action runs while root is being torn down, so both calls come back into a destroy
        // that is under way. The first must not start the teardown again; the second destroys a
        // child that the outer teardown also covers. One destroy entry each for b and c shows that
        // neither was notified twice nor skipped.
        a.AddComponent<OnDestroy>(d => d.Action = () =>
        {
            EngineObject.DestroyNow(root); // already being destroyed: nothing
            EngineObject.DestroyNow(b);    // a sibling, destroyed at once
        });
        EngineObject.DestroyNow(root);
        Assert.False(root.IsAlive || a.IsAlive || b.IsAlive || c.IsAlive);
        Assert.Equal(1, Recorder.Journal.Count(e => e == "b:destroy"));
        Assert.Equal(1, Recorder.Journal.Count(e => e == "c:destroy"));
        Assert.Equal(1, OnDestroy.Count);
    }

    [Fact]
    public void ComponentsAreFoundByTypeBaseAndInterface()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var derived = leaf.AddComponent<DerivedProbe>();
        // Hides leaf from the plain search down from root, while lookups on leaf itself and up
        // through its parents still find their components.
        mid.SetActive(false);
        Assert.Same(derived, leaf.GetComponent<LateProbe>());
        Assert.Same(derived, leaf.GetComponent<IProbe>());
        Assert.Null(root.GetComponentInChildren<IProbe>());
        Assert.Same(derived, root.GetComponentInChildren<IProbe>(includeInactive: true));
        root.AddComponent<Recorder>();
        Assert.NotNull(leaf.GetComponentInParent<Recorder>());
        var list = new List<Component>();
        leaf.GetComponents(list);
        // One entry, although the same instance also matches as LateProbe and as IProbe.
        Assert.Single(list);
        // ClassName is the short type name, without the namespace or the enclosing test class.
        Assert.Equal("DerivedProbe", derived.ClassName);
    }

    [Fact]
    public void AnInitialiserThatThrowsLeavesNoHalfMadeComponent()
    {
        var obj = new SceneObject("host");
        obj.SetActive(false);
        Recorder? made = null;
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>(r =>
        {
            // Keeps the reference that AddComponent never gets to return, so that its liveness can
            // be checked afterwards.
            made = r;
            r.Label = "half";
            throw new InvalidOperationException("bad field");
        }));
        // Activating the object and stepping a frame gives a component left attached by mistake
        // the chance to wake, which the journal would show.
        obj.SetActive(true);
        FrameLoop.Step(0.016f);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Equal(0, obj.ComponentCount);
        Assert.False(made!.IsAlive);
        Assert.Empty(Recorder.Journal); // never woken, so no notices either
    }

    [Fact]
    public void TreeNavigationAndFind()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        var deep = new SceneObject("Deep", b);
        Assert.Equal(2, root.ChildCount);
        Assert.Same(b, root.GetChild(1));
        Assert.Equal(1, b.SiblingIndex);
        // Writing the index reorders the parent's children: b moves to 0 and a to 1.
        b.SiblingIndex = 0;
        Assert.Same(b, root.GetChild(0));
        Assert.Same(deep, root.Find("B/Deep"));
        Assert.Null(root.Find("B/Nope"));
        // A bare name is looked for at any depth, while a name with slashes is followed down from
        // a root, with or without a leading slash. Inactive objects are left out, as the check
        // after SetActive(false) shows.
        Assert.Same(deep, SceneObject.FindByName("Deep"));
        Assert.Same(deep, SceneObject.FindByName("Root/B/Deep"));
        Assert.Same(deep, SceneObject.FindByName("/Root/B/Deep"));
        b.SetActive(false);
        Assert.Null(SceneObject.FindByName("Deep"));

        a.SetParent(deep);
        Assert.Same(deep, a.Parent);
        // Now a sits under deep, which sits under b, so making a the parent of b would close a
        // loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
        Assert.False(a.ActiveInHierarchy); // moved under an inactive branch
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
    }

    [Fact]
    public void TransformsConvertPointsBetweenLocalAndWorld()
    {
        var parent = new SceneObject("P")
        {
            LocalPosition = new Vector3(10, 0, 0),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            LocalScale = new Vector3(2, 2, 2),
        };
        var child = new SceneObject("C", parent) { LocalPosition = new Vector3(1, 0, 0) };
        // Scale comes first, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), the
        // quarter turn about Z makes it (0, 2, 0), and the parent's position moves it to (10, 2,
        // 0).
        AssertNear(new Vector3(10, 2, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        // The setter goes the other way: less the parent's position this is (0, 4, 0), turned back
        // it is (4, 0, 0), and halved it is (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.LocalPosition);

        // With keepWorld the local values are rewritten so that the object stays in place, and the
        // scale of 2 it had from its parent becomes its own. Without it, as below, the local
        // values stay and are read against the new parent, so the object moves in the world.
        child.SetParent(null, keepWorld: true);
        AssertNear(new Vector3(10, 4, 0), child.Position);
        AssertNear(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent, keepWorld: false);
        AssertNear(new Vector3(10, 4, 0), child.LocalPosition);
    }

    /// <summary>
    /// Compares by distance because the quarter turn comes from a rounded MathF.PI, so exact
    /// equality would fail on tiny errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public interface IProbe
    {
    }

    public sealed class OnDestroy : Component
    {
        public static int Count { get; set; }

        public Action? Action { get; set; }

        /// <summary>
        /// Count is static and would carry over between tests, so waking resets it. A second
        /// instance waking later would wipe the count, so a test should use one at a time.
        /// </summary>
        protected override void OnWake() => Count = 0;

        protected override void OnDestroyed()
        {
            Count++;
            Action?.Invoke();
        }
    }

    public class LateProbe : Component
    {
        public Action? Check { get; set; }

        protected override void OnLateUpdate() => Check?.Invoke();
    }

    public sealed class DerivedProbe : LateProbe, IProbe
    {
    }
}
