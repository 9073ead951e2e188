/*
 * Checks which keys the UI binder publishes for a node tree and how the bound entries reach a Lua
 * table. Tests build nodes under a "Page" root carrying MarlinLuaUIComponent, then use Keys to
 * bind and read the resulting CompName values. Node names and attached components together decide
 * the keys. Repeated registrations show up only as log lines, which DuplicateLines counts.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI.Toolkit;

public sealed class UIBindingTests : ShellTestBase
{
    /// <summary>
    /// Gives the node a RectNode, which is what lets a node with no other component, such as
    /// m_Content, publish m_Content_RectNode.
    /// </summary>
    private static SceneObject N(string name, SceneObject? parent = null)
    {
        var node = new SceneObject(name, parent);
        node.AddComponent<RectNode>();
        return node;
    }

    /// <summary>
    /// Binds again on each call, so a test can change a setting and see its effect in the next
    /// result.
    /// </summary>
    private List<string> Keys(MarlinLuaUIComponent ui)
    {
        ui.Bind();
        return [.. ui.UICompList!.Select(i => i.CompName)];
    }

    private int DuplicateLines() => Messages().Count(m => m.StartsWith("addUICompItem 重名", StringComparison.Ordinal));

    /// <summary>
    /// The button sits two levels down under names without a prefix, so "__ItemButton" appears only
    /// once the deep search is on and the page is bound again.
    /// </summary>
    [Fact]
    public void RootButtonOnlyWithDeepFindOff()
    {
        var root = N("Page");
        var ui = root.AddComponent<MarlinLuaUIComponent>();
        new SceneObject("deep", N("inner", root)).AddComponent<Button>();
        Assert.DoesNotContain("__ItemButton", Keys(ui));
        ui.IsDeepFindFirstButton = true;
        Assert.Contains("__ItemButton", Keys(ui));
    }

    /// <summary>
    /// Both nodes carry an Image and a MarlinButton, but the m_ prefix drops the Image key while
    /// mi_ keeps it. The Normal node lies below Frame, so the search for extras goes deeper than
    /// direct children.
    /// </summary>
    [Fact]
    public void AMarlinButtonNodePublishesTheButtonOnceWithItsExtras()
    {
        var root = N("Page");
        var ui = root.AddComponent<MarlinLuaUIComponent>();
        var ok = N("m_Ok", root);
        ok.AddComponent<Image>();
        ok.AddComponent<MarlinButton>();
        N("Label", ok).AddComponent<Label>();
        N("Normal", N("Frame", ok));
        N("Gray", ok).AddComponent<Image>();
        var mi = N("mi_Ok", root);
        mi.AddComponent<Image>();
        mi.AddComponent<MarlinButton>();

        var keys = Keys(ui);
        Assert.Equal(1, keys.Count(k => k == "m_Ok_MarlinButton"));
        Assert.Contains("m_Ok_Button_Text", keys);
        Assert.Contains("m_Ok_Button_Normal", keys);
        Assert.Contains("m_Ok_Button_Gray", keys);
        Assert.DoesNotContain("m_Ok_Image", keys);
        Assert.Contains("mi_Ok_Image", keys);
        Assert.Equal(2, DuplicateLines()); // one for each MarlinButton node: entries 3 and 5
    }

    /// <summary>
    /// Each row holds a node name, a step that adds components, the keys that must appear and the
    /// keys that must not. Matching is exact: "M_Title" fails on case and "SubRoot " on its
    /// trailing space, while a ButtonBindID of 7 gives "__ButtonBindID_7" whatever the node is
    /// called.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string[], string[]> Nodes => new()
    {
        { "m_Drag", n => { n.AddComponent<Image>(); n.AddComponent<UIDragButton>(); }, ["m_Drag_Image", "m_Drag_UIDragButton"], ["m_Drag_Button_Text"] },
        { "m_Content", _ => { }, ["m_Content_RectNode"], [] },
        { "CloseBtn", _ => { }, [], ["CloseBtn_Button"] },
        { "CloseBtn", n => n.AddComponent<Button>(), ["CloseBtn_Button"], [] },
        { "m_CloseBtn", n => n.AddComponent<Button>(), ["m_CloseBtn_Button"], [] },
        { "M_Title", n => n.AddComponent<Label>(), [], ["M_Title_Label"] },
        { "SubRoot ", _ => { }, [], ["subRootTrans"] },
        { "SubRoot", _ => { }, ["subRootTrans"], [] },
        { "CurrencyParent", _ => { }, ["CurrencyParent"], [] },
        { "c_Title", n => n.AddComponent<SdfLabel>(), ["c_Title_SdfLabel"], ["c_Title_Label"] },
        { "m_Name", n => n.AddComponent<SdfInputField>(), ["m_Name_SdfInputField"], ["m_Name_InputField"] },
        { "plain", n => { n.AddComponent<Button>(); n.AddComponent<ButtonBindID>(b => b.id = 7); }, ["__ButtonBindID_7"], [] },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public void NamingConvention(string name, Action<SceneObject> build, string[] present, string[] absent)
    {
        var root = N("Page");
        var ui = root.AddComponent<MarlinLuaUIComponent>();
        var node = N(name, root);
        build(node);
        var keys = Keys(ui);
        Assert.All(present, k => Assert.Contains(k, keys));
        Assert.All(absent, k => Assert.DoesNotContain(k, keys));
        Assert.Equal(0, DuplicateLines());
    }

    /// <summary>
    /// The page publishes m_Item itself but not what lies below it; m_Icon turns up in the inner
    /// component's list, though the test never binds that one directly. A plain nested
    /// MarlinLuaUIComponent also stops the page's search, so m_Hidden stays out despite its
    /// matching name.
    /// </summary>
    [Fact]
    public void NestedTemplatesOwnTheirSubtree()
    {
        var root = N("Page");
        var ui = root.AddComponent<MarlinLuaUIComponent>();
        var item = N("m_Item", root);
        var inner = item.AddComponent<MarlinLuaUIItemComponent>();
        N("m_Icon", item).AddComponent<Image>();
        var plainNested = N("list", root);
        plainNested.AddComponent<MarlinLuaUIComponent>();
        N("m_Hidden", plainNested).AddComponent<Image>();

        var keys = Keys(ui);
        Assert.Contains("m_Item_MarlinLuaUIItemComponent", keys);
        Assert.DoesNotContain("m_Icon_Image", keys);
        Assert.DoesNotContain("m_Hidden_Image", keys);
        Assert.Contains("m_Icon_Image", inner.UICompList!.Select(i => i.CompName));
    }

    [Fact]
    public void LuaBindObjectAssignsThroughTheTable()
    {
        using var env = new LuaEnv();
        // __newindex fires only for keys the table lacks, and rawset then stores the value. Seen
        // therefore proves that binding assigns through the metatable; its first entry, "keep",
        // comes from the script's own assignment.
        env.DoString("Seen = {} View = setmetatable({}, { __newindex = function(t, k, v) Seen[#Seen + 1] = k rawset(t, k, v) end }) View.keep = 1");
        var root = N("Page");
        var ui = root.AddComponent<MarlinLuaUIComponent>();
        N("m_Title", root).AddComponent<Label>();
        // Without a luaInstance, LuaBindObject throws. Bind is called only here and is not
        // repeated once the table is set.
        Assert.Throws<InvalidOperationException>(() => { ui.Bind(); ui.LuaBindObject(); });
        ui.luaInstance = env.GetTable("View");
        ui.LuaBindObject();
        Assert.Equal(["keep", "m_Title_Label"], env.GetTable("Seen")!.ToList<string>());
        Assert.Equal(1L, env.GetTable("View")!.Get<long>("keep"));
    }
}
