using Marlin.Engine;
using Marlin.Engine.UI;

namespace Marlin.Sdk.Desktop;

/// <summary>
/// The sheets a phone's SDK would show over the game, drawn with our UI: the login sheet and
/// the purchase sheet, each with a confirm and a cancel button. One sheet at a time; a new one
/// cancels the one still open.
/// </summary>
public static class DesktopSheets
{
    public const string ObjectName = "DesktopSdkSheet";

    private const string SheetTemplate = """
        {
          "name": "DesktopSdkSheet",
          "components": [ { "type": "Canvas", "fields": { "SortingOrder": 5000 } } ],
          "children": [
            { "name": "shade", "components": [
                { "type": "RectNode", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Image", "fields": { "Color": "#000000AA" } } ] },
            { "name": "sheet", "components": [
                { "type": "RectNode", "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "SizeDelta": [640, 300], "AnchoredPosition": [0, 40] } },
                { "type": "Image", "fields": { "Color": "#F4F1EAFF" } } ],
              "children": [
                { "name": "brand", "components": [
                    { "type": "RectNode", "fields": { "AnchorMin": [0, 0.84], "AnchorMax": [1, 0.97], "SizeDelta": [0, 0] } },
                    { "type": "Label", "fields": { "Text": "Velto account · desktop SDK", "FontSize": 16, "Alignment": "MiddleCenter", "Color": "#7A7468FF" } } ] },
                { "name": "title", "components": [
                    { "type": "RectNode", "fields": { "AnchorMin": [0, 0.64], "AnchorMax": [1, 0.84], "SizeDelta": [0, 0] } },
                    { "type": "Label", "fields": { "Text": "", "FontSize": 30, "Alignment": "MiddleCenter", "Color": "#1E2A33FF" } } ] },
                { "name": "body", "components": [
                    { "type": "RectNode", "fields": { "AnchorMin": [0.05, 0.38], "AnchorMax": [0.95, 0.64], "SizeDelta": [0, 0] } },
                    { "type": "Label", "fields": { "Text": "", "FontSize": 20, "Alignment": "MiddleCenter", "Color": "#3A4650FF", "Wrap": true } } ] },
                { "name": "cancel", "components": [
                    { "type": "RectNode", "fields": { "AnchorMin": [0.06, 0.08], "AnchorMax": [0.46, 0.3], "SizeDelta": [0, 0] } },
                    { "type": "Image", "fields": { "Color": "#D9D4CAFF" } },
                    { "type": "Button", "fields": {} } ],
                  "children": [ { "name": "label", "components": [
                      { "type": "RectNode", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                      { "type": "Label", "fields": { "Text": "Cancel", "FontSize": 22, "Alignment": "MiddleCenter", "Color": "#1E2A33FF", "RaycastTarget": false } } ] } ] },
                { "name": "confirm", "components": [
                    { "type": "RectNode", "fields": { "AnchorMin": [0.54, 0.08], "AnchorMax": [0.94, 0.3], "SizeDelta": [0, 0] } },
                    { "type": "Image", "fields": { "Color": "#0E7C66FF" } },
                    { "type": "Button", "fields": {} } ],
                  "children": [ { "name": "label", "components": [
                      { "type": "RectNode", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                      { "type": "Label", "fields": { "Text": "", "FontSize": 22, "Alignment": "MiddleCenter", "Color": "#FFFFFFFF", "RaycastTarget": false } } ] } ] }
              ] }
          ]
        }
        """;

    private static Template? s_template;
    private static Sheet? s_open;

    /// <summary>The sheet on screen, if any (tests answer it with <see cref="Sheet.Answer"/>).</summary>
    public static Sheet? Open => s_open is { IsShown: true } ? s_open : null;

    public static void ShowLogin(DesktopSdk sdk, string playerId, Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        Show("Sign in", "Continue as player " + playerId + " on this computer?", "Sign in", answered);
    }

    public static void ShowPurchase(DesktopSdk sdk, ScenarioProduct product, Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(product);
        Show("Confirm purchase", product.Title + " for " + product.DisplayPrice + "\n(a desktop test purchase: nothing is charged)", "Buy " + product.DisplayPrice, answered);
    }

    private static void Show(string title, string body, string confirm, Action<bool> answered)
    {
        s_open?.Answer(false);
        if (EventSystem.Current == null)
        {
            // The sheet must take the player's clicks even where the game has no event system yet.
            var events = new SceneObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.KeepAcrossScenes();
        }

        s_template ??= Template.Parse(SheetTemplate, "desktop SDK sheet");
        var root = s_template.Instantiate();
        root.KeepAcrossScenes();
        SetText(root, "sheet/title", title);
        SetText(root, "sheet/body", body);
        SetText(root, "sheet/confirm/label", confirm);
        var sheet = new Sheet(root, answered);
        root.Find("sheet/confirm")!.GetComponent<Button>()!.OnClick.AddListener(() => sheet.Answer(true));
        root.Find("sheet/cancel")!.GetComponent<Button>()!.OnClick.AddListener(() => sheet.Answer(false));
        s_open = sheet;
    }

    private static void SetText(SceneObject root, string path, string text) => root.Find(path)!.GetComponent<Label>()!.Text = text;

    /// <summary>One sheet on screen; answered once, then removed.</summary>
    public sealed class Sheet
    {
        private readonly SceneObject _root;
        private Action<bool>? _answered;

        internal Sheet(SceneObject root, Action<bool> answered)
        {
            _root = root;
            _answered = answered;
        }

        public bool IsShown => _answered != null && EngineObject.Alive(_root);

        public string Title => _root.Find("sheet/title")?.GetComponent<Label>()?.Text ?? string.Empty;

        public SceneObject Root => _root;

        /// <summary>The player's answer: confirm (true) or cancel (false).</summary>
        public void Answer(bool confirmed)
        {
            var answered = _answered;
            if (answered == null)
            {
                return;
            }

            _answered = null;
            EngineObject.Destroy(_root);
            if (ReferenceEquals(s_open, this))
            {
                s_open = null;
            }

            answered(confirmed);
        }
    }
}
