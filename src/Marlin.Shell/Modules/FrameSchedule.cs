using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// The shell's per-frame slots, in the order they run within a frame. This enum is the one place
/// the order is written down; docs/architecture.md repeats it. The fixed-step slots run once per
/// fixed step (0..n times, before the frame's updates), the update slots once a frame before the
/// components' updates, the late slots once a frame before the components' late updates.
/// </summary>
public enum FrameSlot
{
    /// <summary>Launch forwarding of the fixed update to the tick scheduler (fixed step).</summary>
    LaunchFixedTick,

    /// <summary>The game's Lua "FixedUpdate" (fixed step).</summary>
    LuaFixedUpdate,

    /// <summary>The launch component's update forwarded to the tick scheduler.</summary>
    LaunchTick,

    /// <summary>Tweens, once a frame (the one tween driver while the shell runs).</summary>
    Tweens,

    /// <summary>The Lua environment's collection step.</summary>
    LuaCollect,

    /// <summary>The scaled Lua timer wheel.</summary>
    LuaTimerScaled,

    /// <summary>The unscaled Lua timer wheel.</summary>
    LuaTimerUnscaled,

    /// <summary>The game-server connection's pump: queued messages and events to Lua.</summary>
    NetworkPump,

    /// <summary>The asset-bundle layer's operations: fetches finishing, asset and scene loads starting.</summary>
    BundleLayer,

    /// <summary>The resources manager's per-frame check.</summary>
    ResourcesCheck,

    /// <summary>Download managers handing progress to the main thread.</summary>
    Downloaders,

    /// <summary>The game's Lua "Update".</summary>
    LuaUpdate,

    /// <summary>Launch forwarding of the late update.</summary>
    LaunchLateTick,

    /// <summary>The game's Lua "LateUpdate".</summary>
    LuaLateUpdate,
}

/// <summary>When in a frame a slot runs.</summary>
public enum FramePart
{
    /// <summary>Each fixed step, before the components' fixed updates.</summary>
    FixedStep,

    /// <summary>Once a frame, before the components' updates.</summary>
    Update,

    /// <summary>Once a frame, before the components' late updates.</summary>
    LateUpdate,
}

/// <summary>The frame schedule: named entries per slot, run in slot order, each caught and logged on its own.</summary>
public sealed class FrameSchedule
{
    private static readonly FrameSlot[] AllSlots = Enum.GetValues<FrameSlot>();
    private static readonly FrameSlot[][] SlotsOfPart = [.. Enum.GetValues<FramePart>().Select(p => AllSlots.Where(s => PartOf(s) == p).ToArray())];
    private readonly List<(string Name, Action Run)>[] _slots;

    public FrameSchedule()
    {
        _slots = new List<(string, Action)>[AllSlots.Length];
        for (var i = 0; i < _slots.Length; i++)
        {
            _slots[i] = [];
        }
    }

    /// <summary>The part of the frame <paramref name="slot"/> belongs to.</summary>
    public static FramePart PartOf(FrameSlot slot) => slot switch
    {
        FrameSlot.LaunchFixedTick or FrameSlot.LuaFixedUpdate => FramePart.FixedStep,
        FrameSlot.LaunchLateTick or FrameSlot.LuaLateUpdate => FramePart.LateUpdate,
        _ => FramePart.Update,
    };

    /// <summary>Adds <paramref name="run"/> under <paramref name="name"/> to <paramref name="slot"/>, after the entries already there.</summary>
    public void Add(FrameSlot slot, string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(run);
        _slots[(int)slot].Add((name, run));
    }

    /// <summary>The entries of a slot, in order.</summary>
    public IReadOnlyList<(string Name, Action Run)> Entries(FrameSlot slot) => _slots[(int)slot];

    /// <summary>Runs every entry of <paramref name="slot"/>; a throwing entry is logged and the others still run.</summary>
    public void Run(FrameSlot slot)
    {
        var list = _slots[(int)slot];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Run();
            }
            catch (Exception ex)
            {
                EngineLog.Error("frame slot " + slot + " '" + list[i].Name + "': " + ex.Message + "\n " + ex.StackTrace);
            }
        }
    }

    /// <summary>Runs the slots of <paramref name="part"/> in slot order.</summary>
    public void Run(FramePart part)
    {
        var slots = SlotsOfPart[(int)part];
        for (var i = 0; i < slots.Length; i++)
        {
            if (_slots[(int)slots[i]].Count > 0)
            {
                Run(slots[i]);
            }
        }
    }
}
