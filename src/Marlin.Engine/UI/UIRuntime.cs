using Marlin.Engine.Rendering;

namespace Marlin.Engine.UI;

/// <summary>Class-wide UI state: the component names templates use, and a reset for tests and restarts.</summary>
public static class UIRuntime
{
    private static readonly Type[] ComponentTypes =
    [
        typeof(RectNode), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(RectMask),
        typeof(Image), typeof(RawImage), typeof(Label), typeof(EmptyGraphic),
        typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(Scrollbar),
        typeof(ScrollArea), typeof(Dropdown), typeof(DropdownBlocker), typeof(InputField),
        typeof(HorizontalLayout), typeof(VerticalLayout), typeof(GridLayout), typeof(LayoutElement), typeof(ContentSizeFitter),
        typeof(EventSystem), typeof(AspectRatioFitter),
        typeof(Animation.Animator), typeof(Animation.ClipAnimation), typeof(Animation.TimelineDirector),
    ];

    /// <summary>The UI component types registered under their class names.</summary>
    public static IReadOnlyList<Type> Types => ComponentTypes;

    /// <summary>Registers every UI component type in the component registry (idempotent).</summary>
    public static void RegisterComponents()
    {
        foreach (var type in ComponentTypes)
        {
            ComponentRegistry.Register(type);
        }
    }

    /// <summary>Forgets canvases, draw-list sources, the current event system and the input state.</summary>
    public static void Reset()
    {
        Canvas.ResetAll();
        DrawLists.Reset();
        EventSystem.ResetCurrent();
        LayoutGroup.ResetCount();
        ContentSizeFitter.ResetCount();
        Input.Reset();
    }
}
