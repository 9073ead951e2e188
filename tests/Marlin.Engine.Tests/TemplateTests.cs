/*
 * Checks reading JSON templates, instantiating them, cloning live objects, writing them back and
 * loading them from the package folder. Most tests share the Window text, whose fields cover plain
 * values, arrays, a nested object, an asset and references between nodes. A template is parsed
 * once and can be instantiated repeatedly, and references must then point into the copy that holds
 * them. The component types below are the targets of the JSON, and WindowPanel logs its state on
 * waking so that the order of setting fields and waking can be checked.
 */
using System.Numerics;

namespace Marlin.Engine.Tests;

public class TemplateTests : EngineTestBase
{
    /// <summary>
    /// Reference paths here start with the root's own name, as in "Window/Body", while
    /// SceneObject.Find takes the path below the root, as in "Body". The panel refers to a caption
    /// that appears later in the text, and that caption refers back to the panel, so neither
    /// reference can be resolved by reading straight through.
    /// </summary>
    private const string Window = """
        {
          // comments and trailing commas are allowed
          "name": "Window",
          "layer": 5,
          "tag": "UI",
          "components": [
            { "type": "WindowPanel", "fields": {
                "title": "Hello", "count": 3, "scale": 1.5, "mode": "Wide", "tint": "#FF000080",
                "offset": [1, 2], "area": [0, 0, 100, 50], "names": ["a", "b"], "numbers": [1, 2, 3],
                "label": { "component": "Window/Body/Caption" },
                "body": { "node": "Window/Body" },
                "icon": { "asset": "ok", "bundle": "ui/icons.asset" },
                "values": { "_fields": ["x"], "_values": [{ "node": "Window/Body" }] },
                "secret": "set through the attribute",
            } }
          ],
          "children": [
            { "name": "Body", "position": [10, 0, 0], "children": [
              { "name": "Caption", "active": false, "components": [ { "type": "Caption", "enabled": false, "fields": { "text": "Hi", "owner": { "component": "Window", "type": "WindowPanel" } } } ] }
            ] }
          ],
        }
        """;

    /// <summary>
    /// The type names in the JSON are found through the registry, so registration must come before
    /// a template is instantiated. The log is static and xUnit builds a new instance for each test
    /// case, so it is emptied here.
    /// </summary>
    public TemplateTests()
    {
        ComponentRegistry.Register<WindowPanel>();
        ComponentRegistry.Register<Caption>();
        WindowPanel.WakeLog.Clear();
    }

    [Fact]
    public void InstantiateSetsFieldsBeforeWakeAndRemapsReferencesToTheCopy()
    {
        var template = Template.Parse(Window, "ui/window.json");
        var lookup = new Lookup();
        var a = template.Instantiate(lookup: lookup);
        var b = template.Instantiate(lookup: lookup);

        var panel = a.GetComponent<WindowPanel>()!;
        // The line was recorded inside OnWake, so title, count and even the label reference were
        // in place before the component woke.
        Assert.Equal(["Hello 3 label-set"], WindowPanel.WakeLog.Take(1));
        Assert.Equal(2, WindowPanel.WakeLog.Count);
        Assert.Equal(5, a.Layer);
        Assert.Equal("UI", a.Tag);
        Assert.Equal((3, 1.5f, Mode.Wide), (panel.count, panel.scale, panel.mode));
        // The colour text is read as red, green, blue, alpha: FF 00 00 80 is red at about half
        // opacity.
        Assert.Equal(Color.FromRgba32(0xFF000080), panel.tint);
        Assert.Equal(new Vector2(1, 2), panel.offset);
        Assert.Equal(new Rect(0, 0, 100, 50), panel.area);
        Assert.Equal(["a", "b"], panel.names);
        Assert.Equal([1, 2, 3], panel.numbers);
        Assert.Equal("set through the attribute", panel.Secret);
        Assert.Same(lookup.Icon, panel.icon);

        // References point into their own copy.
        Assert.Same(a.Find("Body"), panel.body);
        Assert.Same(a.Find("Body/Caption")!.GetComponent<Caption>(), panel.label);
        Assert.Same(panel, panel.label!.owner);
        // Remapping also reaches an array inside a nested object that is not a component.
        Assert.Same(a.Find("Body"), panel.values!._values[0]);
        var other = b.GetComponent<WindowPanel>()!;
        Assert.Same(b.Find("Body"), other.body);
        Assert.NotSame(panel.names, other.names); // fresh arrays per copy

        var label = panel.label;
        // The node's active flag and the component's enabled flag are separate JSON keys, and both
        // are false for the caption.
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.False(label.Enabled);
        Assert.Equal(new Vector3(10, 0, 0), a.Find("Body")!.LocalPosition);
    }

    [Fact]
    public void CloneOfALiveObjectRemapsInternalAndKeepsExternalReferences()
    {
        var outside = new SceneObject("Outside");
        var original = Template.Parse(Window, "ui/window.json").Instantiate();
        var panel = original.GetComponent<WindowPanel>()!;
        // This object lies outside the cloned tree, so the clone must keep pointing at the same
        // one, unlike body and label.
        panel.external = outside;
        // Changed after instantiation, so the clone shows whether it takes the live values or
        // those from the JSON.
        panel.title = "changed at run time";
        var list = new List<Component>();

        var copy = Template.Clone(original);
        var cp = copy.GetComponent<WindowPanel>()!;
        Assert.Equal("changed at run time", cp.title);
        Assert.Same(copy.Find("Body"), cp.body);
        Assert.Same(copy.Find("Body/Caption")!.GetComponent<Caption>(), cp.label);
        Assert.Same(cp, cp.label!.owner);
        Assert.Same(copy.Find("Body"), cp.values!._values[0]);
        Assert.NotSame(panel.values, cp.values);
        Assert.Same(outside, cp.external);
        Assert.False(copy.Find("Body/Caption")!.ActiveSelf);
        Assert.Equal("changed at run time 3 label-set", WindowPanel.WakeLog[^1]); // fields copied before the copy woke
        copy.GetComponentsInChildren(list, includeInactive: true);
        // Exactly two components are expected, the panel and the caption, with the parent's first.
        // The caption's node is inactive, so it is found because of includeInactive.
        Assert.Equal([copy, copy.Find("Body/Caption")!], list.Select(c => c.SceneObject));
    }

    [Fact]
    public void WriteAndReadBackGivesTheSameTree()
    {
        var lookup = new Lookup();
        var first = Template.Parse(Window, "ui/window.json").Instantiate(lookup: lookup);
        // The same lookup is needed for writing, where it turns the icon back into a bundle and
        // name, and for reading, where it finds the icon again.
        var json = Template.Write(first, lookup);
        var second = Template.Parse(json, "written").Instantiate(lookup: lookup);
        // Comparing the second text with the first shows that a full round trip loses nothing the
        // writer records.
        Assert.Equal(json, Template.Write(second, lookup));

        var panel = second.GetComponent<WindowPanel>()!;
        Assert.Equal("Hello", panel.title);
        Assert.Same(second.Find("Body/Caption")!.GetComponent<Caption>(), panel.label);
        Assert.Same(lookup.Icon, panel.icon);
        Assert.False(second.Find("Body/Caption")!.GetComponent<Caption>()!.Enabled);
        Assert.DoesNotContain("\"count\": 0", json, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"name\": \"A\", ", "bad.json: line 1, column", "not valid JSON")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] }", "bad.json: A components[0]", "unknown component \"Nope\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"WindowPanel\", \"fields\": { \"titel\": \"x\" } } ] }", "bad.json: A > WindowPanel.titel", "unknown field \"titel\" of WindowPanel")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"WindowPanel\", \"fields\": { \"body\": { \"node\": \"A/Missing\" } } } ] }", "bad.json: A > WindowPanel.body", "missing node \"A/Missing\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"WindowPanel\", \"fields\": { \"label\": { \"component\": \"A\" } } } ] }", "bad.json: A > WindowPanel.label", "node \"A\" has no Caption component")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"WindowPanel\", \"fields\": { \"count\": \"three\" } } ] }", "bad.json: A > WindowPanel.count", "must be a number")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"WindowPanel\", \"fields\": { \"mode\": \"Tall\" } } ] }", "bad.json: A > WindowPanel.mode", "must be one of Narrow, Wide")]
    [InlineData("{ \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"colour\": 1 } ] }", "bad.json: A/B", "unknown node key \"colour\"")]
    [InlineData("{ \"name\": \"A\", \"layer\": \"5\" }", "bad.json: A layer", "whole number from 0 to 31")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"WindowPanel\", \"fields\": { \"values\": { \"_feilds\": [] } } } ] }", "bad.json: A > WindowPanel.values._feilds", "unknown field")]
    public void BadTemplatesNameTheFileAndThePlaceAndCreateNothing(string json, string where, string what)
    {
        // The root count is taken first because a failure part of the way through must not leave a
        // half-built tree in the scene.
        var before = Scenes.Active.RootCount;
        // Parsing and instantiating share one lambda, so a row may fail in either step.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(json, "bad.json").Instantiate());
        // The place is a line and column for broken syntax, and otherwise a node path followed by
        // a component index, field or key, as in "A > WindowPanel.count".
        Assert.StartsWith(where, ex.Message, StringComparison.Ordinal);
        Assert.Contains(what, ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, Scenes.Active.RootCount);
    }

    [Fact]
    public void PackageFilesLoadAndStayInsideThePackage()
    {
        Directory.CreateDirectory(Path.Combine(Folders.PackagePath, "ui"));
        File.WriteAllText(Path.Combine(Folders.PackagePath, "ui", "window.json"), Window);
        var obj = Template.LoadFromPackage("ui/window.json").Instantiate();
        Assert.Equal("Window", obj.Name);
        // A path that climbs out of the package gives the same exception type as a missing file,
        // so callers have one type to handle.
        Assert.Throws<TemplateException>(() => Template.LoadFromPackage("../outside.json"));
        var missing = Assert.Throws<TemplateException>(() => Template.LoadFromPackage("ui/none.json"));
        Assert.Contains("none.json", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SceneFilesInThePackageLoadByName()
    {
        Directory.CreateDirectory(Path.Combine(Folders.PackagePath, "scenes"));
        File.WriteAllText(Path.Combine(Folders.PackagePath, "scenes", "Lobby.json"), """{ "roots": [ { "name": "One" }, { "name": "Two", "components": [ { "type": "Caption" } ] } ] }""");
        File.WriteAllText(Path.Combine(Folders.PackagePath, "scenes", "Broken.json"), """{ "roots": [ { "name": "One", "components": [ { "type": "Nope" } ] } ] }""");
        var keep = new SceneObject("Survivor");

        var broken = Scenes.LoadAsync("Broken");
        // The load finishes while frames run, so the result is read after two steps.
        FrameLoop.StepFrames(2, 0.016f);
        Assert.False(broken.Succeeded);
        Assert.Contains("unknown component", broken.Error, StringComparison.Ordinal);
        Assert.True(keep.IsAlive); // a bad scene file replaces nothing

        var op = Scenes.LoadAsync("Lobby");
        FrameLoop.StepFrames(2, 0.016f);
        Assert.True(op.Succeeded);
        Assert.Equal(2, op.Scene!.RootCount);
        Assert.NotNull(SceneObject.FindByName("Two")!.GetComponent<Caption>());
        // The successful load replaces the scene, and the object that outlived the failed load
        // goes with it.
        Assert.False(keep.IsAlive);
    }

    public enum Mode
    {
        Narrow,
        Wide,
    }

    /// <summary>
    /// A plain class, neither component nor engine object, so its JSON is a nested object of fields
    /// rather than a reference.
    /// </summary>
    public sealed class Values
    {
        public string[] _fields = [];
        public EngineObject?[] _values = [];
    }

    /// <summary>
    /// The field names are the JSON keys, so renaming a field breaks the templates above: an
    /// unknown key is an error and is not ignored.
    /// </summary>
    public sealed class WindowPanel : Component
    {
        /// <summary>
        /// Static, so it gathers lines from the original and its copies in the order they wake.
        /// </summary>
        public static List<string> WakeLog { get; } = [];

        public string title = "";
        public int count;
        public float scale = 1;
        public Mode mode;
        public Color tint = Color.White;
        public Vector2 offset;
        public Rect area;
        public string[] names = [];
        public List<int> numbers = [];
        public Caption? label;
        public SceneObject? body;
        public SceneObject? external;
        public Icon? icon;
        public Values? values;

        /// <summary>
        /// The attribute makes a private field reachable and gives its key: the JSON says "secret",
        /// not "_secret".
        /// </summary>
        [TemplateField("secret")]
        private string _secret = "";

        public string Secret => _secret;

        /// <summary>
        /// Records the fields as they are at this moment. Reading them later could not tell whether
        /// they were set before or after waking.
        /// </summary>
        protected override void OnWake() => WakeLog.Add($"{title} {count} {(label is null ? "label-missing" : "label-set")}");
    }

    public sealed class Caption : Component
    {
        public string text = "";
        /// <summary>
        /// Together with WindowPanel.label this forms a cycle, which cloning and writing must get
        /// through.
        /// </summary>
        public WindowPanel? owner;
    }

    public sealed class Icon : EngineObject
    {
        public Icon()
            : base("ok")
        {
        }
    }

    /// <summary>
    /// Knows a single asset and translates it both ways: Find goes from address to icon,
    /// TryGetAddress from icon to address. The wanted type is not looked at.
    /// </summary>
    private sealed class Lookup : IAssetLookup
    {
        public Icon Icon { get; } = new();

        public object? Find(string bundle, string name, Type wanted) => bundle == "ui/icons.asset" && name == "ok" ? Icon : null;

        /// <summary>
        /// The out values are filled in even for an unknown asset, so the caller must go by the
        /// returned flag.
        /// </summary>
        public bool TryGetAddress(object asset, out string bundle, out string name)
        {
            (bundle, name) = ("ui/icons.asset", "ok");
            return ReferenceEquals(asset, Icon);
        }
    }
}
