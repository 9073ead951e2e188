using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>When a <see cref="UIPlaySound"/> plays.</summary>
public enum UIPlaySoundTrigger
{
    PointerClick = 0,
    PointerDown = 1,
    PointerUp = 4,
}

/// <summary>The fixed UI sounds.</summary>
public enum UISoundType
{
    close = -1,
    confirm = 0,
    cancel = 1,
    click_1 = 2,
    click_2 = 3,
    tab_1 = 4,
    tab_2 = 5,
    Custom = 6,
}

/// <summary>Plays a fixed UI sound on the sound-effect channel when its element is clicked, pressed or released.</summary>
public sealed class UIPlaySound : Marlin.Engine.Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public UIPlaySoundTrigger Trigger { get; set; } = UIPlaySoundTrigger.PointerClick;

    public UISoundType UISound { get; set; } = UISoundType.click_2;

    /// <summary>The event played with <see cref="UISoundType.Custom"/>.</summary>
    public string EventCustomSound { get; set; } = string.Empty;

    /// <summary>The event name this element plays.</summary>
    public string EventName => UISound == UISoundType.Custom ? EventCustomSound : UISound.ToString();

    public void OnPointerClick(PointerData eventData) => PlayOn(UIPlaySoundTrigger.PointerClick);

    public void OnPointerDown(PointerData eventData) => PlayOn(UIPlaySoundTrigger.PointerDown);

    public void OnPointerUp(PointerData eventData) => PlayOn(UIPlaySoundTrigger.PointerUp);

    private void PlayOn(UIPlaySoundTrigger trigger)
    {
        if (trigger == Trigger && EventName is { Length: > 0 } name)
        {
            SoundUtility.Instance.PostSound(name);
        }
    }
}
