/*
 * Checks the life cycle of four singleton bases through small probe classes: when an instance is
 * made, where its scene object sits, and what happens on duplication, destruction or release.
 * MonoSingleton and SingletonBehaviour live on scene objects and need the frame loop that the
 * constructor starts, whereas Singleton and UniSingleton are plain objects held statically. The
 * probes count their own Init, Dispose and constructor calls so that repeated creation shows up.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Launch;

public sealed class SingletonTests : ShellTestBase
{
    public sealed class MonoProbe : MonoSingleton<MonoProbe>
    {
        public int inits;
        public int disposes;

        public override void Init() => inits++;

        public override void Dispose() => disposes++;
    }

    public sealed class BehaviourProbe : SingletonBehaviour<BehaviourProbe>
    {
    }

    public sealed class PlainProbe : Singleton<PlainProbe>
    {
        /// <summary>
        /// Static, so it counts constructions across instances, whereas inits belongs to one
        /// object.
        /// </summary>
        public static int created;
        public int inits;

        public PlainProbe() => created++;

        public override void Init() => inits++;
    }

    public sealed class UniProbe : UniSingleton<UniProbe>
    {
    }

    public SingletonTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
    }

    [Fact]
    public void MonoSingleton_creates_one_object_named_after_the_class_under_Boot()
    {
        var first = MonoProbe.Instance;
        var second = MonoProbe.Instance;

        Assert.Same(first, second);
        Assert.Equal("MonoProbe", first.SceneObject.Name);
        Assert.Equal("Boot", first.SceneObject.Parent?.Name);
        // Instance was read twice, but Init must have run once.
        Assert.Equal(1, first.inits);
        Assert.Same(first.SceneObject.Parent, SceneObject.FindByName("Boot"));
    }

    [Fact]
    public void MonoSingleton_returns_a_component_placed_in_the_scene_and_creates_nothing()
    {
        // The component is in the scene before Instance is first read, so it is adopted and no
        // Boot parent is made.
        var placed = new SceneObject("placed").AddComponent<MonoProbe>();

        Assert.Same(placed, MonoProbe.Instance);
        Assert.Null(SceneObject.FindByName("Boot"));
    }

    [Fact]
    public void MonoSingleton_DestroySelf_disposes_and_the_next_access_makes_a_new_one()
    {
        var first = MonoProbe.Instance;
        first.DestroySelf();
        // Stepping a frame lets the destruction complete before its effects are checked.
        FrameLoop.StepFrames(1);

        Assert.Equal(1, first.disposes);
        // The C# reference outlives the scene object, so IsAlive tells whether it was destroyed.
        Assert.False(first.IsAlive);
        var second = MonoProbe.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void SingletonBehaviour_second_component_destroys_its_own_object()
    {
        var first = BehaviourProbe.Instance;
        Assert.Equal("BehaviourProbe", first.SceneObject.Name);

        var other = new SceneObject("intruder");
        other.AddComponent<BehaviourProbe>();

        // The whole intruding object is gone, not just its component, and without a frame being
        // stepped.
        Assert.False(other.IsAlive);
        Assert.Same(first, BehaviourProbe.Instance);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void Plain_singletons_are_made_once_and_Release_drops_them()
    {
        // An instance left by earlier use would be returned without a constructor call, leaving
        // created at 0, so it is released first.
        PlainProbe.Release();
        PlainProbe.created = 0;
        var a = PlainProbe.instance;
        Assert.Same(a, PlainProbe.instance);
        Assert.Equal(1, a.inits);
        Assert.Equal(1, PlainProbe.created);
        PlainProbe.Release();
        Assert.NotSame(a, PlainProbe.instance);

        UniProbe.ResetInstance();
        Assert.Same(UniProbe.Instance, UniProbe.Instance);
    }
}
