/*
 * Implements an on/off switch and the group that lets one switch exclude the others. Clicks and
 * submits go through Flip, code through IsOn, and both end in Set, which stores the state, has the
 * group switch the other members off, updates the check mark and then raises the event. The two
 * classes meet in the group's list, which a toggle joins when enabled and leaves when disabled.
 * The group only turns toggles off; it does not turn one on by itself.
 */
namespace Marlin.Engine.UI;

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle only remembers the group here; OnEnabled registers it later.
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn)
                {
                    value.NotifyOn(this);
                }
            }
        }
    }

    /// <summary>
    /// Silences this toggle's event only: group members switched off as a result still raise
    /// theirs, because NotifyOn sets IsOn.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerData eventData) => Flip();

    public virtual void OnSubmit(UIEventData eventData)
    {
        Flip();
        eventData.Use();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_group is not null)
        {
            _group.Register(this);
            if (_isOn)
            {
                _group.NotifyOn(this);
            }
        }

        ShowGraphic();
    }

    protected override void OnDisabled()
    {
        // _isOn and _group are kept, so a toggle that was on claims its group again in OnEnabled
        // and switches off whichever member took over.
        _group?.Unregister(this);
        base.OnDisabled();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        // In a group that forbids none being on, the last one on cannot be switched off.
        if (!value && _group is not null && IsActiveAndEnabled && !_group.AllowSwitchOff && _group.OnlyOn(this))
        {
            return;
        }

        // Stored before the group and the listeners run, so a callback reading IsOn sees the new
        // value, and setting that value again returns early.
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled)
        {
            _group.NotifyOn(this);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsAlive: true } g)
        {
            g.Enabled = _isOn;
        }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return t;
            }
        }

        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        // Raised for the loop so that Set lets even the last toggle go off. The loop walks a copy,
        // since listeners may enable, disable or regroup toggles and so change the list.
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (notify)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }

        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool OnlyOn(Toggle toggle)
    {
        foreach (var t in _toggles)
        {
            if (t != toggle && t.IsOn)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// With A on, switching B on sets A.IsOn to false from here, so A's event fires before B's own.
    /// </summary>
    internal void NotifyOn(Toggle toggle)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (t != toggle && t.IsOn)
            {
                t.IsOn = false;
            }
        }

        AllowSwitchOff = allow;
    }
}
