/*
 * Shows the loading screen's three prompts, each copied from InitLoading when SetLoading calls
 * TakePrompts. A Show method does nothing while its prompt is null or its object is already
 * active.
 */
using Velto.SDK;

namespace MarlinEngine;

/// <summary>The three prompts of the loading screen.</summary>
public sealed partial class GameLaunch
{
    public UIDownLoadTip? tip;
    public UIForceUpdateTip? updatetip;
    public UINetTip? netTip;

    public void ShowTip(uint size)
    {
        // A second call while the prompt is up neither reports the event again nor replaces the
        // size shown.
        if (tip == null || tip.SceneObject.ActiveSelf)
        {
            return;
        }

        VeltoSdkAdapter.CSVLTReportEvent("1010171", null);
        tip.SceneObject.SetActive(true);
        tip.Init(size);
    }

    public void ShowNetTip(string tip)
    {
        if (netTip == null || netTip.SceneObject.ActiveSelf)
        {
            return;
        }

        netTip.SceneObject.SetActive(true);
        netTip.Init(tip);
    }

    public void ShowForceUpdateTip()
    {
        if (updatetip == null || updatetip.SceneObject.ActiveSelf)
        {
            return;
        }

        updatetip.SceneObject.SetActive(true);
        updatetip.Init();
    }

    private void TakePrompts(InitLoading init)
    {
        // Any of these may be null, which turns the matching Show method into a no-op.
        tip = init.tip;
        updatetip = init.updatetip;
        netTip = init.nettip;
    }
}

public sealed partial class InitLoading
{
    public UIDownLoadTip? tip;
    public UIForceUpdateTip? updatetip;
    public UINetTip? nettip;
}
