/*
 * Checks loading, replacing, adding and unloading of scenes. The constructor registers the
 * builders Menu and Battle, each making one root object with a labelled Recorder, so name lookups
 * and the static journal tell which scene was built or destroyed. Asynchronous operations advance
 * as the frame loop is stepped, while Load has its scene ready when it returns.
 */
using System.Collections;

namespace Marlin.Engine.Tests;

public class SceneTests : EngineTestBase
{
    public SceneTests()
    {
        Recorder.Journal.Clear();
        Scenes.RegisterBuilder("Menu", _ => new SceneObject("MenuRoot").AddComponent<Recorder>(r => r.Label = "menu"));
        Scenes.RegisterBuilder("Battle", _ => new SceneObject("BattleRoot").AddComponent<Recorder>(r => r.Label = "battle"));
    }

    [Fact]
    public void ReplacingLoadDestroysWhatIsNotKeptAndReportsProgress()
    {
        var loose = new SceneObject("Loose");
        var kept = new SceneObject("Kept");
        var keptChild = new SceneObject("KeptChild", kept);
        keptChild.KeepAcrossScenes(); // keeps the whole tree
        var events = new List<string>();
        Scenes.Loaded += (scene, mode) => events.Add($"loaded {scene.Name} {mode}");

        var op = Scenes.LoadAsync("Menu");
        Assert.Equal(0f, op.Progress);
        // A load takes two steps. The first brings progress to one half and leaves the old objects
        // alone; the second swaps the scenes and ends the operation.
        FrameLoop.Step(0.016f);
        Assert.Equal(0.5f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(loose.IsAlive);
        // Subscribing halfway through is early enough, as Completed is raised in the second step,
        // after Scenes.Loaded.
        op.Completed += o => events.Add($"done {o.Succeeded}");
        FrameLoop.Step(0.016f);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.False(loose.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.Same(Scenes.Kept, kept.Scene);
        Assert.Equal("Menu", Scenes.Active.Name);
        // The scene that holds kept objects is not counted, so Menu is the one open scene here.
        Assert.Equal(1, Scenes.Count);
        Assert.NotNull(SceneObject.FindByName("MenuRoot"));
        Assert.Equal(["loaded Menu Replace", "done True"], events);
        Assert.Contains("menu:wake(0)", Recorder.Journal); // built objects wake in their scene
    }

    [Fact]
    public void AdditiveLoadKeepsTheOpenScenesAndUnloadRemovesOne()
    {
        Scenes.Load("Menu");
        var menu = Scenes.Active;
        var op = Scenes.LoadAsync("Battle", SceneLoadMode.Additive);
        // A routine needs a component to run on. MenuRoot can carry it because an additive load
        // leaves Menu open.
        var host = SceneObject.FindByName("MenuRoot")!.AddComponent<Waiter>();
        var resumed = false;
        host.StartRoutine(AwaitLoad());
        FrameLoop.StepFrames(3, 0.016f);
        Assert.True(resumed);
        Assert.True(op.Succeeded);
        Assert.Equal(2, Scenes.Count);
        Assert.Same(menu, Scenes.Active);
        // An additive load does not change the active scene. New objects go to the active one, so
        // Battle has to be made active before NewInBattle is created.
        Assert.True(Scenes.SetActive(op.Scene!));
        var made = new SceneObject("NewInBattle");
        Assert.Same(op.Scene, made.Scene);

        var battleRoot = SceneObject.FindByName("BattleRoot")!;
        var unload = Scenes.UnloadAsync("Battle");
        // One step is enough to unload. It destroys the built root as well as the object added
        // later, and Menu becomes active again.
        FrameLoop.Step(0.016f);
        Assert.True(unload.Succeeded);
        Assert.False(battleRoot.IsAlive);
        Assert.False(made.IsAlive);
        Assert.Same(menu, Scenes.Active);
        Assert.Contains("battle:destroy", Recorder.Journal);

        // Battle is no longer open, so this unload ends as failed instead of throwing.
        var again = Scenes.UnloadAsync("Battle");
        FrameLoop.Step(0.016f);
        Assert.False(again.Succeeded);

        IEnumerator AwaitLoad()
        {
            yield return op;
            resumed = true;
        }
    }

    [Fact]
    public void ComponentsAreFoundAcrossOpenScenesAndKeptObjects()
    {
        Scenes.Load("Menu");
        Scenes.Load("Battle", SceneLoadMode.Additive);
        var kept = new SceneObject("Boot");
        kept.KeepAcrossScenes();
        var hidden = new SceneObject("Hidden", kept).AddComponent<Waiter>();
        // Hidden lies in the kept tree and is inactive, so the plain search misses it and the
        // search that includes inactive objects finds it.
        hidden.SceneObject.SetActive(false);
        var found = new List<Recorder>();
        Scenes.FindComponents(found);
        Assert.Equal(["menu", "battle"], found.Select(r => r.Label));
        Assert.Null(Scenes.FindComponent<Waiter>());
        Assert.Same(hidden, Scenes.FindComponent<Waiter>(includeInactive: true));
    }

    [Fact]
    public void UnknownSceneFailsWithoutTouchingTheOpenScenes()
    {
        var loose = new SceneObject("Loose");
        var op = Scenes.LoadAsync("Nowhere");
        // The default mode replaces the open scenes, so loose staying alive shows that the unknown
        // name is noticed before anything is destroyed.
        FrameLoop.StepFrames(2, 0.016f);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Contains("Nowhere", op.Error, StringComparison.Ordinal);
        Assert.True(loose.IsAlive);
        Assert.Contains(Errors, e => e.Message.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void SourcesAreAskedAfterBuilders()
    {
        var source = new NamedSource();
        Scenes.AddSource(source);
        // No builder has this name, so the load turns to the source and runs the action it returns
        // to fill the scene.
        var scene = Scenes.Load("FromSource", SceneLoadMode.Additive);
        Assert.NotNull(scene);
        Assert.Equal(1, scene!.RootCount);
        Assert.Equal("FromSource-root", scene.GetRoot(0).Name);
    }

    private sealed class NamedSource : ISceneSource
    {
        /// <summary>
        /// Null tells the caller that this source does not have the scene. The action creates its
        /// root without naming a scene, so the root count of 1 shows that new objects land in the
        /// scene being built, even in an additive load.
        /// </summary>
        public Action<Scene>? Prepare(string name) => name == "FromSource" ? s => { var root = new SceneObject(name + "-root"); root.Tag = s.Name; } : null;
    }

    private sealed class Waiter : Component
    {
    }
}
