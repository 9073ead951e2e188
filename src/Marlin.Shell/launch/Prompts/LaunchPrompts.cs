using System.Globalization;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>Fills the prompts' labels from the fixed launch texts.</summary>
public static class PromptTexts
{
    /// <summary>Bytes as MB with two decimals.</summary>
    public static string Megabytes(uint bytes) => (bytes / 1048576.0).ToString("F2", CultureInfo.InvariantCulture);

    public static void Set(Label? label, string key)
    {
        if (label != null)
        {
            label.Text = FixedLocalizationUtility.Instance.GetLocalization(key) ?? string.Empty;
        }
    }

    /// <summary>The fixed text <paramref name="key"/> as a format with one argument; a malformed format shows as it stands.</summary>
    public static void SetFormat(Label? label, string key, string argument)
    {
        if (label == null)
        {
            return;
        }

        var format = FixedLocalizationUtility.Instance.GetLocalization(key) ?? string.Empty;
        try
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, format, argument);
        }
        catch (FormatException)
        {
            EngineLog.Error("fixed text " + key + " is not a valid format: " + format);
            label.Text = format;
        }
    }

    /// <summary>Makes <paramref name="button"/> call <paramref name="operation"/> on a click, once however often this runs.</summary>
    public static void ConnectClick(Button? button, Action operation)
    {
        if (button != null)
        {
            button.OnClick.RemoveListener(operation);
            button.OnClick.AddListener(operation);
        }
    }
}

/// <summary>Download confirmation prompt of the loading screen.</summary>
public sealed class UIDownLoadTip : Component
{
    public SdfLabel? title;
    public SdfLabel? desc;
    public SdfLabel? exit;
    public SdfLabel? confirm;

    /// <summary>Buttons bound to <see cref="Exit"/> and <see cref="Confirm"/>.</summary>
    public Button? exitButton;
    public Button? confirmButton;

    private Action? _exit;
    private Action? _confirm;

    /// <summary>Texts of the prompt; <paramref name="size"/> is the download size in bytes.</summary>
    public void Init(uint size)
    {
        BindButtons();
        PromptTexts.Set(title, "A_10012");
        PromptTexts.Set(exit, "A_10013");
        PromptTexts.Set(confirm, "A_10014");
        PromptTexts.SetFormat(desc, "A_10016", PromptTexts.Megabytes(size));
    }

    /// <summary>Lets the patch download start and hides the prompt.</summary>
    public void Confirm()
    {
        var launch = GameLaunch.Get();
        if (launch != null)
        {
            launch.isUpdate = true;
        }

        SceneObject.SetActive(false);
    }

    public void Exit() => FrameLoop.Quit();

    protected override void OnWake() => BindButtons();

    private void BindButtons()
    {
        PromptTexts.ConnectClick(exitButton, _exit ??= Exit);
        PromptTexts.ConnectClick(confirmButton, _confirm ??= Confirm);
    }
}

/// <summary>Forced application update prompt of the loading screen.</summary>
public sealed class UIForceUpdateTip : Component
{
    public SdfLabel? title;
    public SdfLabel? desc;
    public SdfLabel? exit;
    public SdfLabel? confirm;

    /// <summary>Buttons bound to <see cref="Exit"/> and <see cref="Confirm"/>.</summary>
    public Button? exitButton;
    public Button? confirmButton;

    private Action? _exit;
    private Action? _confirm;

    public void Init()
    {
        BindButtons();
        PromptTexts.Set(title, "A_10012");
        PromptTexts.Set(exit, "A_10013");
        PromptTexts.Set(confirm, "A_10015");
        PromptTexts.Set(desc, "A_10017");
    }

    /// <summary>Reports "1010160" and opens the store page; the prompt stays open.</summary>
    public void Confirm()
    {
        VeltoSdkAdapter.CSVLTReportEvent("1010160", null);
        UrlOpener.Open(RuntimeSettings.appUrl);
    }

    public void Exit() => FrameLoop.Quit();

    protected override void OnWake() => BindButtons();

    private void BindButtons()
    {
        PromptTexts.ConnectClick(exitButton, _exit ??= Exit);
        PromptTexts.ConnectClick(confirmButton, _confirm ??= Confirm);
    }
}

/// <summary>Network problem prompt of the loading screen.</summary>
public sealed class UINetTip : Component
{
    public SdfLabel? title;
    public SdfLabel? desc;
    public SdfLabel? confirm;

    /// <summary>Button bound to <see cref="Confirm"/>.</summary>
    public Button? confirmButton;

    private Action? _confirm;

    /// <summary>Texts of the prompt; <paramref name="tip"/> is the fixed-text key of the button.</summary>
    public void Init(string tip)
    {
        BindButtons();
        PromptTexts.Set(title, "A_10012");
        PromptTexts.Set(confirm, tip);
        PromptTexts.Set(desc, "A_10018");
    }

    /// <summary>Clears the pending network problem (waiting routines retry) and hides the prompt.</summary>
    public void Confirm()
    {
        var launch = GameLaunch.Get();
        if (launch != null)
        {
            launch.isTip = false;
        }

        SceneObject.SetActive(false);
    }

    protected override void OnWake() => BindButtons();

    private void BindButtons() => PromptTexts.ConnectClick(confirmButton, _confirm ??= Confirm);
}
