/*
 * Registers the UI types with a Lua environment: Register walks the fixed Types table and passes
 * each type the environment does not know yet to its registry. No state is kept between calls, so
 * the same table serves whichever environment is given.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// The UI widgets, their events, the input state and our key codes, reachable from Lua as
/// <c>Marlin.&lt;Name&gt;</c>: widgets under their class names, the typed events under
/// "UIEvent_bool", "UIEvent_int", "UIEvent_float", "UIEvent_string" and "UIEvent_Vector2".
/// </summary>
public static class UILuaTypes
{
    /// <summary>
    /// A null name leaves the naming to the registry, which suits types whose class name is already
    /// distinct. The typed events carry a name because reflection calls each of them "UIEvent`1";
    /// the strings are the ones UILuaSurface.Describe uses.
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, string? Name)> Types =
    [
        (typeof(Input), null),
        (typeof(KeyCode), null),
        (typeof(TouchPhase), null),
        (typeof(Touch), null),
        (typeof(RectNode), null),
        (typeof(Canvas), null),
        (typeof(CanvasScaler), null),
        (typeof(CanvasGroup), null),
        (typeof(RectMask), null),
        (typeof(Image), null),
        (typeof(RawImage), null),
        (typeof(Label), null),
        (typeof(EmptyGraphic), null),
        (typeof(Selectable), null),
        (typeof(Button), null),
        (typeof(Toggle), null),
        (typeof(ToggleGroup), null),
        (typeof(Slider), null),
        (typeof(Scrollbar), null),
        (typeof(ScrollArea), null),
        (typeof(MovementType), null),
        (typeof(Dropdown), null),
        (typeof(InputField), null),
        (typeof(HorizontalLayout), null),
        (typeof(VerticalLayout), null),
        (typeof(GridLayout), null),
        (typeof(LayoutElement), null),
        (typeof(ContentSizeFitter), null),
        (typeof(EventSystem), null),
        (typeof(SdfLabel), null),
        (typeof(SdfWorldText), null),
        (typeof(SdfDropdown), null),
        (typeof(SdfInputField), null),
        (typeof(UIEvent), null),
        (typeof(UIEvent<bool>), "UIEvent_bool"),
        (typeof(UIEvent<int>), "UIEvent_int"),
        (typeof(UIEvent<float>), "UIEvent_float"),
        (typeof(UIEvent<string>), "UIEvent_string"),
        (typeof(UIEvent<Vector2>), "UIEvent_Vector2"),
    ];

    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (var (type, name) in Types)
        {
            // Lets Register run again on the same environment: a type registered earlier, here or
            // by other code, is skipped and keeps the entry and name it already has.
            if (!env.Types.IsRegistered(type))
            {
                env.Types.Register(type, name);
            }
        }
    }
}
