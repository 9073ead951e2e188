/*
 * Collects Lua errors from the static LuaHost.LuaError event and shows them in a panel built in
 * code on the first error. OnLuaError filters and stores the text, then Show joins the stored
 * texts and activates the panel. The list and the panel outlive StopListening, so an error on
 * screen can still be read and dismissed after the start routine has ended.
 */
using System.Numerics;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>
/// Shows Lua errors raised during start-up (message and traceback) over the game, so a
/// developer sees what broke without reading the log. Dismissed with its button or Escape;
/// it stops listening once the start routine has finished.
/// </summary>
public sealed class LuaErrorOverlay : Component
{
    public const int SortingOrder = 30000;
    /// <summary>
    /// Limits the errors held at one time; a sixth distinct error is dropped until Dismiss empties
    /// the list.
    /// </summary>
    private const int MaxErrors = 5;

    private readonly List<string> _errors = [];
    private SceneObject? _panel;
    private Label? _body;
    private bool _listening;

    /// <summary>Errors shown so far (tests).</summary>
    public IReadOnlyList<string> Shown => _errors;

    public bool IsShowing => _panel != null && _panel.ActiveSelf;

    protected override void OnWake()
    {
        // The event is static, so this subscription keeps the component reachable until
        // StopListening removes it.
        LuaHost.LuaError += OnLuaError;
        _listening = true;
    }

    /// <summary>Stops collecting errors; one already shown stays until dismissed.</summary>
    public void StopListening()
    {
        // The start routine and OnDestroyed both come here; the flag makes the second call do
        // nothing.
        if (_listening)
        {
            LuaHost.LuaError -= OnLuaError;
            _listening = false;
        }
    }

    public void Dismiss()
    {
        // Clearing also resets the duplicate check and the limit: while still listening, the same
        // error opens the panel again.
        _errors.Clear();
        _panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (IsShowing && Input.GetKeyDown(KeyCode.Escape))
        {
            Dismiss();
        }
    }

    protected override void OnDestroyed()
    {
        StopListening();
        if (_panel != null)
        {
            // The panel is a separate object without a parent, so it has to be destroyed
            // explicitly along with this component.
            EngineObject.Destroy(_panel);
        }
    }

    private void OnLuaError(string message, string traceback)
    {
        // Message and traceback together form the duplicate key, so one message raised from two
        // places counts as two errors.
        var text = traceback.Length == 0 ? message : message + "\n" + traceback;
        // A frame function that fails every frame is shown once.
        if (_errors.Count >= MaxErrors || _errors.Contains(text))
        {
            return;
        }

        _errors.Add(text);
        Show();
    }

    private void Show()
    {
        // The reference can outlast the engine object; a panel that is no longer alive is built
        // anew.
        if (_panel == null || !_panel.IsAlive)
        {
            Build();
        }

        var text = new StringBuilder();
        foreach (var error in _errors)
        {
            if (text.Length > 0)
            {
                text.Append("\n\n");
            }

            text.Append(error);
        }

        _body!.Text = text.ToString();
        _panel!.SetActive(true);
    }

    private void Build()
    {
        _panel = new SceneObject("LuaErrorOverlay");
        _panel.KeepAcrossScenes();
        _panel.AddComponent<Canvas>(c => c.SortingOrder = SortingOrder);

        // Anchors from zero to one with no extra size stretch the shade over the whole panel.
        var shade = Child(_panel, "shade", Vector2.Zero, Vector2.One, Vector2.Zero);
        shade.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.02f, 0.02f, 0.88f));

        var title = Child(_panel, "title", new Vector2(0.04f, 0.88f), new Vector2(0.96f, 0.97f), Vector2.Zero);
        title.AddComponent<Label>(l =>
        {
            l.Text = "Lua error during start-up";
            l.FontSize = 30;
            l.Color = new Color(1f, 0.45f, 0.4f, 1f);
            l.RichText = false;
        });

        var body = Child(_panel, "body", new Vector2(0.04f, 0.14f), new Vector2(0.96f, 0.86f), Vector2.Zero);
        _body = body.AddComponent<Label>(l =>
        {
            l.FontSize = 18;
            l.Wrap = true;
            // Markup stays off so that tags inside an error text appear as written.
            l.RichText = false;
            l.Color = new Color(0.95f, 0.95f, 0.95f, 1f);
        });

        var button = Child(_panel, "dismiss", new Vector2(0.5f, 0.04f), new Vector2(0.5f, 0.04f), new Vector2(260, 48));
        // Both anchors sit at one point, so the size is 260 by 48; the bottom-centre pivot makes
        // the button grow upwards from 4% of the height.
        button.GetComponent<RectNode>()!.Pivot = new Vector2(0.5f, 0f);
        button.AddComponent<Image>(i => i.Color = new Color(0.75f, 0.22f, 0.2f, 1f));
        button.AddComponent<Button>().OnClick.AddListener(Dismiss);
        var caption = Child(button, "caption", Vector2.Zero, Vector2.One, Vector2.Zero);
        caption.AddComponent<Label>(l =>
        {
            l.Text = "Dismiss (Esc)";
            l.FontSize = 22;
            l.Alignment = BoxAlignment.MiddleCenter;
            l.Color = Color.White;
            // The caption covers the button and must let clicks through to it.
            l.RaycastTarget = false;
        });
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var child = new SceneObject(name, parent);
        child.AddComponent<RectNode>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.SizeDelta = size;
        });
        return child;
    }
}
