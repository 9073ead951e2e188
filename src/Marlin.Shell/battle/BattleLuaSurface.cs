using battle;

namespace MarlinEngine;

/// <summary>What scripts reach of the battle pools: read a frame, walk its records, give it back.</summary>
internal static class BattleLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        surface.Type(typeof(BattleFrames)).Members(nameof(BattleFrames.Read), nameof(BattleFrames.Recycle), nameof(BattleFrames.PooledFrames));
        surface.Type<ntf_battle_frame_data>().All();
        surface.Type<ntf_battle_frame_data.one_slot>("one_slot").All();
        surface.Type<ntf_battle_frame_data.cmd_with_frame>("cmd_with_frame").All();
        surface.Type<one_cmd>().All();
    }
}
