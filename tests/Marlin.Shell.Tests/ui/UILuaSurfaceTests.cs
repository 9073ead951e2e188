/*
 * Checks the UI types that ShellModules.RegisterLua publishes, as a script sees them. The
 * constructor starts the frame loop on a null backend and then registers the types on a fresh
 * LuaEnv, which the test shares with its script. C# raises widget events, the Lua listeners store
 * what they receive in globals, and C# reads those globals back.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI;

public sealed class UILuaSurfaceTests : ShellTestBase
{
    private readonly LuaEnv _lua = new();

    public UILuaSurfaceTests()
    {
        FrameLoop.Start(new NullBackend());
        ShellModules.RegisterLua(_lua);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void LuaSubscribesToWidgetEventsAndReadsKeysByOurKeyCodes()
    {
        var so = new SceneObject("m_Ok");
        so.AddComponent<RectNode>();
        var button = so.AddComponent<Button>();
        var toggle = new SceneObject("m_Sound").AddComponent<Toggle>();
        var slider = new SceneObject("m_Volume").AddComponent<Slider>();
        _lua.SetGlobal("button", button);
        _lua.SetGlobal("toggle", toggle);
        _lua.SetGlobal("slider", slider);
        _lua.DoString("""
            clicks, on, volume = 0, nil, nil
            button.OnClick:AddListener(function() clicks = clicks + 1 end)
            toggle.OnValueChanged:AddListener(function(v) on = v end)
            slider.OnValueChanged:AddListener(function(v) volume = v end)
            space = Marlin.KeyCode.Space
            function keyA() return Marlin.Input.GetKeyDown(Marlin.KeyCode.A) end
            """);

        button.OnClick.Invoke();
        // Flipping the current value guarantees a change, whatever state the toggle starts in.
        toggle.IsOn = !toggle.IsOn;
        slider.Value = 0.25f;
        Assert.Equal(1L, _lua.GetGlobal<long>("clicks"));
        Assert.Equal(toggle.IsOn, _lua.GetGlobal<bool>("on"));
        Assert.Equal(0.25, _lua.GetGlobal<double>("volume"), 5);
        Assert.Equal((long)KeyCode.Space, _lua.GetGlobal<long>("space"));

        // No frame is stepped between the two calls, so GetKeyDown has to see the state that
        // SetKey has just written.
        Assert.False(_lua.GetFunction("keyA")!.Invoke<bool>());
        Input.SetKey(KeyCode.A, true);
        Assert.True(_lua.GetFunction("keyA")!.Invoke<bool>());
        // Single also demands that exactly one surface is named "ui".
        Assert.All(ShellModules.Surfaces().Single(s => s.Module == "ui").Types, t => Assert.True(_lua.Types.IsRegistered(t.ClrType), t.ClrType.Name));
    }
}
