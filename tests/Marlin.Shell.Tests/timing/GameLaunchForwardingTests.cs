/*
 * Checks that a GameLaunch component forwards engine frames to Tick's update, late and fixed
 * lists, and that it keeps doing so after a scene load replaces the active scene. The constructor
 * starts the loop on a virtual clock, so frame numbers and times are exact.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Timing;

public sealed class GameLaunchForwardingTests : ShellTestBase
{
    public GameLaunchForwardingTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
    }

    [Fact]
    public void Launch_component_drives_the_three_tick_lists_every_frame()
    {
        var calls = new List<string>();
        Tick.AddUpdate(() => calls.Add("update@" + Clock.FrameCount));
        Tick.AddLateUpdate(() => calls.Add("late@" + Clock.FrameCount));
        Tick.AddFixUpdate(() => calls.Add("fixed@" + Clock.FrameCount));
        // 0.15 s is first reached in the second 0.1 s frame, and the callback runs after that
        // frame's update actions but before the late ones.
        Tick.AddDelayCallback(0.15f, () => calls.Add("delay@" + Clock.FrameCount), true);

        new SceneObject("launch").AddComponent<GameLaunch>();
        // A fixed step equal to the frame length gives one fixed update per frame.
        Clock.FixedDeltaTime = 0.1f;
        FrameLoop.StepFrames(2, 0.1f);

        // A component added between frames joins the fixed updates from its second frame.
        Assert.Equal(["update@1", "late@1", "fixed@2", "update@2", "delay@2", "late@2"], calls);
        Assert.Equal(0.2f, Tick.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void The_launch_and_its_forwarding_outlive_a_replacing_scene_load()
    {
        var updates = 0;
        Tick.AddUpdate(() => updates++);
        var launch = new SceneObject("launch").AddComponent<GameLaunch>();
        FrameLoop.StepFrames(2, 0.1f);
        Scenes.RegisterBuilder("next", static _ => new SceneObject("other").SetActive(true));
        Scenes.LoadAsync("next");
        FrameLoop.StepFrames(3, 0.1f);
        Assert.Equal("next", Scenes.Active.Name);
        // Counted only after the new scene is active, so the two further updates can come only
        // from a launch that survived the load.
        var before = updates;

        FrameLoop.StepFrames(2, 0.1f);

        Assert.True(launch.IsAlive);
        Assert.Same(launch, GameLaunch.Get());
        Assert.Equal(before + 2, updates);
        Scenes.UnregisterBuilder("next");
    }
}
