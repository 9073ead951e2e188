/*
 * Connects the toolkit to the shell: it describes the script surface, releases what a Lua
 * environment owns when that environment is dropped, and resets static state for tests.
 */
using LuaBridge;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>The Lua UI toolkit: bridge behaviours, the scroll-view adapters, pointer widgets and UI services.</summary>
public sealed class UiToolkitModule : ShellModule
{
    public override string Name => "uitoolkit";

    public override void DescribeLua(LuaSurface surface) => UiToolkitLuaSurface.Describe(surface);

    public override void DropLuaEnv(LuaEnv env)
    {
        // Owns serves as the filter, so other environments keep their listeners.
        InputListener.DropWhere(env.Owns);
        var effects = new List<UIScreenEffect>();
        // Without inactive objects, hidden effects would miss the DropLua call below.
        Marlin.Engine.Scenes.FindComponents(effects, includeInactive: true);
        foreach (var effect in effects)
        {
            effect.DropLua(env);
        }

        LuaOwnedCallbacks.DropFromComponents(env, static c => c is UIBaseAnimation);
    }

    public override void ResetForTests()
    {
        LuaUtils.Reset();
        InputListener.Clear();
        UIExtensions.Reset();
        UICompatibility.Reset();
    }
}
