using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>One published reference: the key Lua reads and the component or node.</summary>
public sealed class UICompItem
{
    public UICompItem()
    {
    }

    public UICompItem(string compName, object? comp)
    {
        CompName = compName;
        Comp = comp;
    }

#pragma warning disable CA1051, SA1307
    public string CompName = string.Empty;
    public object? Comp;
#pragma warning restore CA1051, SA1307
}

/// <summary>Publishes a button under "__ButtonBindID_" and its id.</summary>
public sealed class ButtonBindID : Component
{
#pragma warning disable CA1051, SA1307
    public int id;
#pragma warning restore CA1051, SA1307
}

/// <summary>Marks the root of a page.</summary>
public sealed class PageRoot : Component
{
}

/// <summary>
/// Walks its template once and publishes, under keys fixed by the node naming convention, the
/// nodes and components the Lua view code needs; <see cref="LuaBindObject"/> writes them into the
/// view table. See docs/ui.md for the keys and the registry.
/// </summary>
public class MarlinLuaUIComponent : Component
{
    private static readonly string[] NamedButtons = ["CloseBtn", "ReturnBtn", "MaskBtn"];
    private static Type? s_atlasBinder;
    private static bool s_atlasLooked;

#pragma warning disable CA1051, SA1307
    public bool IsDeepFindFirstButton;
    public UICompItem[]? UICompList;
    public LuaTable? luaInstance;
    public Type typeOfImage = typeof(Image);
    public Type typeOfButton = typeof(Button);
#pragma warning restore CA1051, SA1307

    /// <summary>
    /// The probe order. Entries 6, 13 and 14 (the plain label, dropdown and input field) do not
    /// match their distance-field subclasses, which have entries of their own (10, 21, 12): a node
    /// with only an SDF label publishes one key without a duplicate line.
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, Type? Except)> types =
    [
        (typeof(Image), null),
        (typeof(RawImage), null),
        (typeof(MarlinButton), null),
        (typeof(MarlinButtonAnim2S), null),
        (typeof(Button), null),
        (typeof(Label), typeof(SdfLabel)),
        (typeof(ScrollArea), null),
        (typeof(Slider), null),
        (typeof(Scrollbar), null),
        (typeof(SdfLabel), null),
        (typeof(SdfWorldText), null),
        (typeof(SdfInputField), null),
        (typeof(Dropdown), typeof(SdfDropdown)),
        (typeof(InputField), typeof(SdfInputField)),
        (typeof(ClipAnimation), null),
        (typeof(Animator), null),
        (typeof(MarlinLuaUIComponent), null),
        (typeof(MarlinLuaUIItemComponent), null),
        (typeof(Toggle), null),
        (typeof(UIDragButton), null),
        (typeof(SdfDropdown), null),
    ];

    private const int StandardButtonEntry = 4;

    /// <summary>Walks the template and replaces <see cref="UICompList"/>; the Lua table is not touched.</summary>
    public void Bind()
    {
        var list = new List<UICompItem>();
        var root = SceneObject;
        if (AtlasBinderOf(root) is { } binder)
        {
            addUICompItem(list, "atlas", binder);
        }

        if (root.GetComponent<Button>() is { } rootButton)
        {
            addUICompItem(list, "__ItemButton", rootButton);
        }
        else if (IsDeepFindFirstButton && FirstButtonBelow(root) is { } deep)
        {
            addUICompItem(list, "__ItemButton", deep);
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            Visit(list, root.GetChild(i));
        }

        UICompList = [.. list];
    }

    /// <summary>Assigns every published reference into <see cref="luaInstance"/> (its assignment metamethod runs).</summary>
    public void LuaBindObject()
    {
        if (UICompList is not { } items)
        {
            return;
        }

        if (luaInstance is not { IsDisposed: false } table)
        {
            throw new InvalidOperationException("LuaBindObject on " + SceneObject.Name + ": set luaInstance to the view table first");
        }

        foreach (var item in items)
        {
            table.Set(item.CompName, item.Comp);
        }
    }

    /// <summary>Adds <paramref name="comp"/> under <paramref name="compName"/>, or replaces the item already under that key (logged).</summary>
    public static void addUICompItem(List<UICompItem> list, string compName, object? comp)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var item in list)
        {
            if (item.CompName == compName)
            {
                var context = comp is Component c ? c.SceneObject.Name : comp is SceneObject s ? s.Name : string.Empty;
                EngineLog.Info("addUICompItem 重名,已用新找的顶替：" + compName + " (" + context + ")");
                item.Comp = comp;
                return;
            }
        }

        list.Add(new UICompItem(compName, comp));
    }

    /// <summary>Adds <paramref name="comp"/> under "&lt;node name&gt;_&lt;class name&gt;".</summary>
    public static void addUICompItem(List<UICompItem> list, Component comp)
    {
        ArgumentNullException.ThrowIfNull(comp);
        addUICompItem(list, comp.SceneObject.Name + "_" + comp.GetType().Name, comp);
    }

    /// <summary>The first descendant named <paramref name="name"/>: direct children first, then each child's subtree in order.</summary>
    public static SceneObject? findTransDeep(SceneObject node, string name)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i).Name == name)
            {
                return node.GetChild(i);
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            if (findTransDeep(node.GetChild(i), name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The <typeparamref name="T"/> on the named direct child (or on <paramref name="node"/> when the name is empty), else the first in its subtree.</summary>
    public static T? findComp<T>(SceneObject node, string childName)
        where T : Component
    {
        var at = node;
        if (!string.IsNullOrEmpty(childName))
        {
            at = null;
            for (var i = 0; i < node.ChildCount && at is null; i++)
            {
                if (node.GetChild(i).Name == childName)
                {
                    at = node.GetChild(i);
                }
            }

            if (at is null)
            {
                return null;
            }
        }

        return at.GetComponent<T>() ?? at.GetComponentInChildren<T>(includeInactive: true);
    }

    public static bool _isNameStartWithM(SceneObject obj) => obj.Name.StartsWith("m_", StringComparison.Ordinal) || obj.Name.StartsWith("c_", StringComparison.Ordinal);

    public static bool _isNameStartWithMI(SceneObject obj) => obj.Name.StartsWith("mi_", StringComparison.Ordinal) || obj.Name.StartsWith("ci_", StringComparison.Ordinal);

    private void Visit(List<UICompItem> list, SceneObject node)
    {
        var nested = node.GetComponent<MarlinLuaUIComponent>();
        if (nested is not null && !ReferenceEquals(nested, this))
        {
            nested.Bind();
        }

        var button = node.GetComponent<Button>();
        if (node.GetComponent<ButtonBindID>() is { } bindId && button is not null)
        {
            addUICompItem(list, "__ButtonBindID_" + bindId.id.ToString(System.Globalization.CultureInfo.InvariantCulture), button);
        }

        if (node.Name == "SubRoot")
        {
            addUICompItem(list, "subRootTrans", node);
        }

        if (node.Name == "CurrencyParent")
        {
            addUICompItem(list, "CurrencyParent", node);
        }

        foreach (var named in NamedButtons)
        {
            if (node.Name == named && button is not null)
            {
                addUICompItem(list, button);
            }
        }

        var m = _isNameStartWithM(node);
        var mi = _isNameStartWithMI(node);
        if (m || mi)
        {
            var found = false;
            for (var k = 0; k < types.Count; k++)
            {
                var (type, except) = types[k];
                if (m && type == typeof(Image) && button is not null)
                {
                    continue;
                }

                var comp = FirstOf(node, type, except);
                if (comp is null)
                {
                    continue;
                }

                addUICompItem(list, comp);
                found = true;
                if (k == StandardButtonEntry)
                {
                    AddButtonExtras(list, node);
                }
            }

            if (!found)
            {
                addUICompItem(list, node.Name + "_" + NodeClassName(node), node);
            }
        }

        if (nested is null)
        {
            for (var i = 0; i < node.ChildCount; i++)
            {
                Visit(list, node.GetChild(i));
            }
        }
    }

    private static void AddButtonExtras(List<UICompItem> list, SceneObject node)
    {
        var text = (Component?)FirstLabelIn(node) ?? FirstIn<SdfLabel>(node);
        if (text is not null)
        {
            addUICompItem(list, node.Name + "_Button_Text", text);
        }

        if (findTransDeep(node, "Normal") is { } normal)
        {
            addUICompItem(list, node.Name + "_Button_Normal", normal);
        }

        if (findComp<Image>(node, "Gray") is { } gray)
        {
            addUICompItem(list, node.Name + "_Button_Gray", gray);
        }
    }

    // The first plain text label in the node and its subtree (an SDF label is the second choice).
    private static Label? FirstLabelIn(SceneObject node)
    {
        if (node.GetComponent<Label>() is { } own and not SdfLabel)
        {
            return own;
        }

        var all = new List<Label>();
        node.GetComponentsInChildren(all, includeInactive: true);
        return all.FirstOrDefault(l => l is not SdfLabel);
    }

    private static T? FirstIn<T>(SceneObject node)
        where T : Component => node.GetComponent<T>() ?? node.GetComponentInChildren<T>(includeInactive: true);

    private static Component? FirstOf(SceneObject node, Type type, Type? except)
    {
        for (var i = 0; i < node.ComponentCount; i++)
        {
            var c = node.GetComponentAt(i);
            if (c.IsAlive && type.IsInstanceOfType(c) && (except is null || !except.IsInstanceOfType(c)))
            {
                return c;
            }
        }

        return null;
    }

    private static Button? FirstButtonBelow(SceneObject root)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GetComponent<Button>() is { } b)
            {
                return b;
            }

            if (FirstButtonBelow(child) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>"RectNode" for a UI node, "SceneObject" for any other.</summary>
    private static string NodeClassName(SceneObject node) => node.GetComponent<RectNode>() is not null ? nameof(RectNode) : nameof(SceneObject);

    private static Component? AtlasBinderOf(SceneObject root)
    {
        if (!s_atlasLooked)
        {
            s_atlasLooked = true;
            s_atlasBinder = typeof(MarlinLuaUIComponent).Assembly.GetTypes().FirstOrDefault(t => t.Name == "SpriteAtlasBinder" && typeof(Component).IsAssignableFrom(t));
        }

        return s_atlasBinder is null ? null : root.GetComponent(s_atlasBinder);
    }
}

/// <summary>The binding component of an item template (told apart from a page by its class name).</summary>
public sealed class MarlinLuaUIItemComponent : MarlinLuaUIComponent
{
}
