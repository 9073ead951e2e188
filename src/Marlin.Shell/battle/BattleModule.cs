using battle;

namespace MarlinEngine;

/// <summary>Battle data pools: pooled battle-frame records and their reader.</summary>
public sealed class BattleModule : ShellModule
{
    public override string Name => "battle";

    public override void DescribeLua(LuaSurface surface) => BattleLuaSurface.Describe(surface);

    public override void ResetForTests() => ProtoFactory.Init();
}
