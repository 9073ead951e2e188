/*
 * Fills a LuaSurface with the UI types and member names that scripts may use. Describe is the one
 * public method, reached through UIModule.DescribeLua, and makes one entry per type: whole through
 * All, by name through chained Members calls, or bare when a base widget's entry supplies the
 * members. Name lists that several types share are kept in arrays, one at class level and the
 * others local to the method. Nothing here touches a Lua environment; UILuaTypes.Register puts
 * types into one, so a new widget needs a look at both.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Text;

namespace MarlinEngine;

/// <summary>
/// What scripts reach of the UI: the widgets the UI binding hands to Lua with the members scripts
/// use, their events (typed ones as "UIEvent_bool", "UIEvent_int", "UIEvent_float",
/// "UIEvent_string", "UIEvent_Vector2"), the pointer-event data, the input state and our key codes.
/// Instance members listed for a base widget (Label, Selectable, Dropdown, InputField) carry over
/// to the widgets derived from it.
/// </summary>
public static class UILuaSurface
{
    /// <summary>
    /// Names shared by the Image, RawImage, Label and EmptyGraphic entries. The compiler checks
    /// them against Image alone, so a rename there changes the string for the other three as well,
    /// and they need a member of the same name. Inside this class the plain word Graphic means this
    /// array, so the widget type of that name has to be qualified here.
    /// </summary>
    private static readonly string[] Graphic = [.. CommonLuaMembers.Component, nameof(Image.Color), nameof(Image.RaycastTarget), nameof(Image.Rect), nameof(Image.Canvas), nameof(Image.FadeTint)];

    /// <summary>
    /// The result is what has been added to the caller's surface. Members are given through nameof,
    /// so removing a C# member breaks the build here, while renaming one with its references also
    /// changes the name that scripts are told to use.
    /// </summary>
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);

        // Input: what the device reports this frame (the backend feeds it; scripts only read).
        surface.Type(typeof(Input)).Members(
            nameof(Input.GetKey), nameof(Input.GetKeyDown), nameof(Input.GetKeyUp), nameof(Input.AnyKey), nameof(Input.AnyKeyDown),
            nameof(Input.GetMouseButton), nameof(Input.GetMouseButtonDown), nameof(Input.GetMouseButtonUp), nameof(Input.MousePosition),
            nameof(Input.MousePresent), nameof(Input.ScrollDelta), nameof(Input.TouchCount), nameof(Input.GetTouch), nameof(Input.InputString),
            nameof(Input.Acceleration), nameof(Input.GyroEnabled), nameof(Input.GyroAttitude), nameof(Input.GyroRotationRate));
        // Enums go in whole, here and below, so a value added to KeyCode needs no edit in this
        // method. Entries built with Members work the other way: a new member stays unlisted until
        // its name is added.
        surface.Type<KeyCode>().All();
        surface.Type<TouchPhase>().All();
        // Entered whole like the enums, as are StateColors, StateSprites, DropdownOption and
        // SdfMaterial. No name list holds back a member added to one of these, so decide whether
        // scripts should see it when adding it.
        surface.Type<Touch>().All();

        // Layout nodes and canvases.
        surface.Type<RectNode>().Members(CommonLuaMembers.Component).Members(
            nameof(RectNode.AnchorMin), nameof(RectNode.AnchorMax), nameof(RectNode.AnchoredPosition), nameof(RectNode.Pivot),
            nameof(RectNode.SizeDelta), nameof(RectNode.OffsetMin), nameof(RectNode.OffsetMax), nameof(RectNode.Size), nameof(RectNode.Width),
            nameof(RectNode.Height), nameof(RectNode.SetSize), nameof(RectNode.LocalRect), nameof(RectNode.WorldBounds), nameof(RectNode.ParentRect),
            nameof(RectNode.ContainsScreenPoint), nameof(RectNode.ScreenToLocal), nameof(RectNode.MoveTo), nameof(RectNode.Stretch));
        // The first Members call brings the common component names and the second the canvas's
        // own; they add up, neither replaces the other. Component has no entry in this method to
        // inherit from, so each widget that does not build on another listed widget repeats that
        // first call.
        surface.Type<Canvas>().Members(CommonLuaMembers.Component).Members(
            nameof(Canvas.SortingOrder), nameof(Canvas.OverrideSorting), nameof(Canvas.ScaleFactor), nameof(Canvas.IsRoot), nameof(Canvas.Rect),
            nameof(Canvas.UpdateLayout));
        surface.Type<CanvasScaler>().Members(CommonLuaMembers.Component).Members(
            nameof(CanvasScaler.ScaleMode), nameof(CanvasScaler.ReferenceResolution), nameof(CanvasScaler.MatchWidthOrHeight),
            nameof(CanvasScaler.ConstantScale), nameof(CanvasScaler.ComputeScale));
        surface.Type<CanvasScaleMode>().All();
        surface.Type<CanvasGroup>().Members(CommonLuaMembers.Component).Members(
            nameof(CanvasGroup.Alpha), nameof(CanvasGroup.Interactable), nameof(CanvasGroup.BlocksRaycasts), nameof(CanvasGroup.IgnoreParentGroups));
        surface.Type<RectMask>().Members(CommonLuaMembers.Component).Members(nameof(RectMask.Rect));

        // Graphics.
        surface.Type<Image>().Members(Graphic).Members(
            nameof(Image.Sprite), nameof(Image.Type), nameof(Image.FillMethod), nameof(Image.FillAmount), nameof(Image.FillOrigin),
            nameof(Image.FillClockwise), nameof(Image.PreserveAspect), nameof(Image.SetNativeSize));
        surface.Type<ImageType>().All();
        surface.Type<FillMethod>().All();
        // SetNativeSize is named here and again for Image because the Graphic array holds just
        // what its four users share; Label and EmptyGraphic do not list it.
        surface.Type<RawImage>().Members(Graphic).Members(nameof(RawImage.Texture), nameof(RawImage.RenderTexture), nameof(RawImage.UvRect), nameof(RawImage.SetNativeSize));
        surface.Type<Label>().Members(Graphic).Members(
            nameof(Label.Text), nameof(Label.FontSize), nameof(Label.Alignment), nameof(Label.Wrap), nameof(Label.RichText),
            nameof(Label.LineSpacing), nameof(Label.PreferredWidth), nameof(Label.PreferredHeight));
        surface.Type<BoxAlignment>().All();
        // Offers the shared graphic names and nothing more, so this entry changes only when that
        // array does.
        surface.Type<EmptyGraphic>().Members(Graphic);

        // Selectables.
        surface.Type<Selectable>().Members(CommonLuaMembers.Component).Members(
            nameof(Selectable.Interactable), nameof(Selectable.IsInteractable), nameof(Selectable.Select), nameof(Selectable.IsSelected),
            nameof(Selectable.TargetGraphic), nameof(Selectable.Transition), nameof(Selectable.Colors), nameof(Selectable.Sprites),
            nameof(Selectable.CurrentState));
        surface.Type<Transition>().All();
        surface.Type<SelectionState>().All();
        surface.Type<StateColors>().All();
        surface.Type<StateSprites>().All();
        // Lists only what Button adds. The component names and Selectable's own nine carry over
        // from the Selectable entry, as they do for Toggle, Slider, Scrollbar, Dropdown and
        // InputField, so a name taken out there is lost to these widgets too.
        surface.Type<Button>().Members(nameof(Button.OnClick));
        // Toggle.Graphic is the toggle's own member and yields the single name "Graphic"; it does
        // not pull in the array at the top of the class.
        surface.Type<Toggle>().Members(
            nameof(Toggle.IsOn), nameof(Toggle.SetIsOnWithoutNotify), nameof(Toggle.OnValueChanged), nameof(Toggle.Group), nameof(Toggle.Graphic));
        // Not built on Selectable, so unlike Toggle it has to bring the component names itself.
        surface.Type<ToggleGroup>().Members(CommonLuaMembers.Component).Members(
            nameof(ToggleGroup.AllowSwitchOff), nameof(ToggleGroup.AnyTogglesOn), nameof(ToggleGroup.ActiveToggle),
            nameof(ToggleGroup.SetAllTogglesOff), nameof(ToggleGroup.Toggles));
        surface.Type<Slider>().Members(
            nameof(Slider.Value), nameof(Slider.MinValue), nameof(Slider.MaxValue), nameof(Slider.WholeNumbers), nameof(Slider.NormalizedValue),
            nameof(Slider.Direction), nameof(Slider.FillRect), nameof(Slider.HandleRect), nameof(Slider.OnValueChanged), nameof(Slider.SetValueWithoutNotify));
        // Slider and Scrollbar have separate direction enums, so describing one does not cover the
        // other.
        surface.Type<SliderDirection>().All();
        surface.Type<Scrollbar>().Members(
            nameof(Scrollbar.Value), nameof(Scrollbar.Size), nameof(Scrollbar.NumberOfSteps), nameof(Scrollbar.Direction),
            nameof(Scrollbar.HandleRect), nameof(Scrollbar.OnValueChanged), nameof(Scrollbar.SetValueWithoutNotify));
        surface.Type<ScrollbarDirection>().All();
        surface.Type<Dropdown>().Members(
            nameof(Dropdown.Options), nameof(Dropdown.AddOptions), nameof(Dropdown.ClearOptions), nameof(Dropdown.Value),
            nameof(Dropdown.SetValueWithoutNotify), nameof(Dropdown.RefreshShownValue), nameof(Dropdown.Show), nameof(Dropdown.Hide),
            nameof(Dropdown.IsExpanded), nameof(Dropdown.CaptionText), nameof(Dropdown.CaptionImage), nameof(Dropdown.ItemText),
            nameof(Dropdown.ItemImage), nameof(Dropdown.Template), nameof(Dropdown.OnValueChanged));
        surface.Type<DropdownOption>().All();
        surface.Type<InputField>().Members(
            nameof(InputField.Text), nameof(InputField.SetTextWithoutNotify), nameof(InputField.Placeholder), nameof(InputField.TextComponent),
            nameof(InputField.CharacterLimit), nameof(InputField.ContentType), nameof(InputField.LineType), nameof(InputField.ReadOnly),
            nameof(InputField.IsFocused), nameof(InputField.ActivateInputField), nameof(InputField.DeactivateInputField), nameof(InputField.SelectAll),
            nameof(InputField.CaretPosition), nameof(InputField.SelectionAnchor), nameof(InputField.SelectionFocus), nameof(InputField.HasSelection),
            nameof(InputField.SelectedText), nameof(InputField.CaretBlinkRate), nameof(InputField.CaretWidth), nameof(InputField.CaretColor),
            nameof(InputField.SelectionColor), nameof(InputField.OnValueChanged), nameof(InputField.OnEndEdit), nameof(InputField.OnSubmit));
        surface.Type<LineType>().All();
        surface.Type<InputContentType>().All();

        // Scrolling.
        surface.Type<ScrollArea>().Members(CommonLuaMembers.Component).Members(
            nameof(ScrollArea.Content), nameof(ScrollArea.Viewport), nameof(ScrollArea.Horizontal), nameof(ScrollArea.Vertical),
            nameof(ScrollArea.MovementType), nameof(ScrollArea.Elasticity), nameof(ScrollArea.Inertia), nameof(ScrollArea.DecelerationRate),
            nameof(ScrollArea.ScrollSensitivity), nameof(ScrollArea.NormalizedPosition), nameof(ScrollArea.HorizontalNormalizedPosition),
            nameof(ScrollArea.VerticalNormalizedPosition), nameof(ScrollArea.Velocity), nameof(ScrollArea.IsDragging), nameof(ScrollArea.StopMovement),
            nameof(ScrollArea.HorizontalScrollbar), nameof(ScrollArea.VerticalScrollbar), nameof(ScrollArea.OnValueChanged));
        surface.Type<MovementType>().All();

        // Layout groups.
        string[] group = [.. CommonLuaMembers.Component, nameof(HorizontalLayout.Padding), nameof(HorizontalLayout.Spacing), nameof(HorizontalLayout.ChildAlignment), nameof(HorizontalLayout.PreferredSize)];
        // Kept apart from group because GridLayout takes group without these names. Both arrays
        // are spelled through HorizontalLayout, so the compiler does not check that VerticalLayout
        // has the members too; keep the two classes in step when renaming.
        string[] line = [nameof(HorizontalLayout.ChildControlWidth), nameof(HorizontalLayout.ChildControlHeight), nameof(HorizontalLayout.ChildForceExpandWidth), nameof(HorizontalLayout.ChildForceExpandHeight), nameof(HorizontalLayout.ReverseArrangement)];
        // Four names from group and five from line make nine on top of the component names.
        surface.Type<HorizontalLayout>().Members(group).Members(line);
        surface.Type<VerticalLayout>().Members(group).Members(line);
        // The grid gets the four names of group plus four of its own, and none of the child-size
        // switches in line.
        surface.Type<GridLayout>().Members(group).Members(
            nameof(GridLayout.CellSize), nameof(GridLayout.Constraint), nameof(GridLayout.ConstraintCount), nameof(GridLayout.FillColumnsFirst));
        surface.Type<GridConstraint>().All();
        surface.Type<LayoutElement>().Members(CommonLuaMembers.Component).Members(
            nameof(LayoutElement.IgnoreLayout), nameof(LayoutElement.MinWidth), nameof(LayoutElement.MinHeight), nameof(LayoutElement.PreferredWidth),
            nameof(LayoutElement.PreferredHeight), nameof(LayoutElement.FlexibleWidth), nameof(LayoutElement.FlexibleHeight));
        surface.Type<ContentSizeFitter>().Members(CommonLuaMembers.Component).Members(nameof(ContentSizeFitter.HorizontalFit), nameof(ContentSizeFitter.VerticalFit));
        surface.Type<FitMode>().All();

        // Events and pointers.
        surface.Type<EventSystem>().Members(CommonLuaMembers.Component).Members(
            nameof(EventSystem.Current), nameof(EventSystem.IsPointerOverUI), nameof(EventSystem.Selected), nameof(EventSystem.SetSelected),
            nameof(EventSystem.DragThreshold), nameof(EventSystem.MultiClickTime), nameof(EventSystem.GetPointer), nameof(EventSystem.MousePointerId));
        surface.Type<UIEventData>().Members(nameof(UIEventData.Used), nameof(UIEventData.Use), nameof(UIEventData.Target), nameof(UIEventData.MoveDirection));
        surface.Type<PointerData>().Members(
            nameof(PointerData.PointerId), nameof(PointerData.Position), nameof(PointerData.Delta), nameof(PointerData.PressPosition),
            nameof(PointerData.ScrollDelta), nameof(PointerData.PressTarget), nameof(PointerData.DragTarget), nameof(PointerData.EnterTarget),
            nameof(PointerData.CurrentObject), nameof(PointerData.IsPressed), nameof(PointerData.Dragging), nameof(PointerData.IsPointerMoving),
            nameof(PointerData.ClickCount), nameof(PointerData.ClickTime), nameof(PointerData.UseDragThreshold));
        surface.Type<MoveDirection>().All();
        // One list for UIEvent, its five typed forms and SceneEvent. nameof yields the bare member
        // name, without parameters or type argument, so the same strings fit the generic versions
        // as long as those have members of the same names.
        string[] uiEvent = [nameof(UIEvent.AddListener), nameof(UIEvent.RemoveListener), nameof(UIEvent.RemoveAllListeners), nameof(UIEvent.Invoke), nameof(UIEvent.ListenerCount)];
        surface.Type<UIEvent>().Members(uiEvent);
        // Each closed generic is a type of its own and needs an explicit name, because reflection
        // gives the bool and int versions the same Name, "UIEvent`1". Keep the strings equal to
        // those in UILuaTypes.Types, or description and registration disagree. An event with
        // another payload, say long, needs a line here and a row there.
        surface.Type<UIEvent<bool>>("UIEvent_bool").Members(uiEvent);
        surface.Type<UIEvent<int>>("UIEvent_int").Members(uiEvent);
        surface.Type<UIEvent<float>>("UIEvent_float").Members(uiEvent);
        surface.Type<UIEvent<string>>("UIEvent_string").Members(uiEvent);
        // This is the System.Numerics Vector2, as in UILuaTypes; an event over another Vector2
        // type would be a different closed type that this entry does not describe.
        surface.Type<UIEvent<Vector2>>("UIEvent_Vector2").Members(uiEvent);
        // Takes the five shared event names plus one of its own, six in all.
        surface.Type<SceneEvent>().Members(uiEvent).Members(nameof(SceneEvent.PersistentListenerCount));

        // Distance-field text.
        surface.Type<SdfLabel>().Members(nameof(SdfLabel.Material), nameof(SdfLabel.OutlineColor), nameof(SdfLabel.OutlineWidth), nameof(SdfLabel.Softness));
        surface.Type<SdfMaterial>().All();
        // Builds on the component and renderer names, not on Graphic or Label, so Text, FontSize,
        // Color, Alignment and PreferredWidth have to be listed again here.
        surface.Type<SdfWorldText>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Renderer).Members(
            nameof(SdfWorldText.Text), nameof(SdfWorldText.FontSize), nameof(SdfWorldText.Color), nameof(SdfWorldText.Alignment),
            nameof(SdfWorldText.OutlineColor), nameof(SdfWorldText.OutlineWidth), nameof(SdfWorldText.Softness),
            nameof(SdfWorldText.Width), nameof(SdfWorldText.PreferredWidth));
        // Type alone makes the entry, and the members come from the Dropdown entry. Deleting this
        // line because it seems to do nothing would drop the type from the surface.
        surface.Type<SdfDropdown>();
        // Works the same way on top of InputField. Should it gain a member for scripts, chain a
        // Members call with just that name, as SdfLabel does over Label.
        surface.Type<SdfInputField>();
    }
}
