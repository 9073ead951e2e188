/*
 * Links the character screens to the shell: it registers their Lua names, and releases the Lua
 * functions their components still hold when an environment closes.
 */
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>Character interaction: touch, pinch and drag on skeletal characters and their small helpers.</summary>
public sealed class CharacterModule : ShellModule
{
    public override string Name => "character";

    public override void DescribeLua(LuaSurface surface) => CharacterLuaSurface.Describe(surface);

    public override void DropLuaEnv(LuaEnv env)
    {
        // Inactive objects are searched too, because disabling an AnimCtrl keeps its callback.
        var controls = new List<AnimCtrl>();
        Marlin.Engine.Scenes.FindComponents(controls, includeInactive: true);
        foreach (var control in controls)
        {
            control.DropLua(env);
        }

        // These managers hold completion handlers subscribed to animation states, which would
        // otherwise still call into the closing environment.
        var managers = new List<SkeletonAnimManager>();
        Marlin.Engine.Scenes.FindComponents(managers, includeInactive: true);
        foreach (var manager in managers)
        {
            manager.DropLua(env);
        }
    }

    public override void ResetForTests() => CharacterGestures.Reset();
}
