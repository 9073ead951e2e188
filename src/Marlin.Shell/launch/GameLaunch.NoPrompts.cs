namespace MarlinEngine;

// Used until the prompt components exist: the launch shows no prompts.
public sealed partial class GameLaunch
{
    public void ShowTip(uint size) => _ = size;

    public void ShowNetTip(string tip) => _ = tip;

    public void ShowForceUpdateTip()
    {
    }

    private static void TakePrompts(InitLoading init) => _ = init;
}
