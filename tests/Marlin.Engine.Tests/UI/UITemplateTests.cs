/*
 * Checks that widgets described in JSON come out working, and that cloning them rewires references
 * to the copy. The main test parses the template, instantiates it under the canvas, steps a frame,
 * taps the button through real input handling and then clones the live window. A second test makes
 * sure that each UI component type can be found by the plain class name that templates use.
 */
using System.Numerics;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class UITemplateTests : UITestBase
{
    /// <summary>
    /// References between components are written as paths that start at the root's own name, such
    /// as Window/m_Ok, so renaming a node here means changing the paths too. The test also finds
    /// nodes by these names and relies on the sizes and offsets.
    /// </summary>
    private const string Json = """
        {
          "name": "Window",
          "components": [ { "type": "RectNode", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } } ],
          "children": [
            {
              "name": "m_Ok",
              "components": [
                { "type": "RectNode", "fields": { "SizeDelta": [200, 60], "AnchoredPosition": [0, -100] } },
                { "type": "Image", "fields": { "Color": "#3366CCFF" } },
                { "type": "Button", "fields": { "TargetGraphic": { "component": "Window/m_Ok", "type": "Image" },
                                               "Colors": { "Pressed": "#FF0000FF", "FadeDuration": 0 } } }
              ],
              "children": [
                { "name": "Text", "components": [
                  { "type": "RectNode", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                  { "type": "Label", "fields": { "Text": "OK", "Alignment": "Center", "FontSize": 20 } } ] }
              ]
            },
            {
              "name": "m_Volume",
              "components": [
                { "type": "RectNode", "fields": { "SizeDelta": [300, 20], "AnchoredPosition": [0, 100] } },
                { "type": "Slider", "fields": { "FillRect": { "component": "Window/m_Volume/Fill" }, "Value": 0.5 } }
              ],
              "children": [
                { "name": "Fill", "components": [ { "type": "RectNode", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 1], "SizeDelta": [0, 0] } },
                                                  { "type": "Image" } ] }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void EveryWidgetTypeIsKnownToTemplatesByItsClassName()
    {
        foreach (var type in UIRuntime.Types)
        {
            Assert.True(ComponentRegistry.TryResolve(type.Name, out var resolved), type.Name);
            // Resolving is not enough: the name must lead to this very type and not to another one
            // with the same short name.
            Assert.Equal(type, resolved);
        }
    }

    [Fact]
    public void ATemplateBuildsWorkingWidgetsAndACloneKeepsItsOwnWiring()
    {
        var window = Template.Parse(Json, "window.json").Instantiate(CanvasObject);
        Frame();
        var button = window.Find("m_Ok")!.GetComponent<Button>()!;
        var slider = window.Find("m_Volume")!.GetComponent<Slider>()!;
        // The path in the JSON must have become the live Image on the same node.
        Assert.Same(window.Find("m_Ok")!.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal(0.5f, slider.Value);
        // The template gives the fill an AnchorMax of (0, 1). The slider has since moved X to its
        // value, 0.5.
        Assert.Equal(new Vector2(0.5f, 1), slider.FillRect!.AnchorMax);
        // The button's centre is 100 px below the screen centre, at (640, 260). Half of 200 by 60
        // taken off gives the corner (540, 230).
        Assert.Equal(new Rect(540, 230, 200, 60), button.GetComponentRect().WorldBounds);

        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Tap(new Vector2(640, 260));
        Assert.Equal(1, clicks);

        // The clone is made from the running window, not from the template, so its references have
        // to be carried over from live objects.
        var copy = Template.Clone(window, CanvasObject);
        var copyButton = copy.Find("m_Ok")!.GetComponent<Button>()!;
        // A clone that kept the old reference would tint the first window's image.
        Assert.Same(copy.Find("m_Ok")!.GetComponent<Image>(), copyButton.TargetGraphic);
        // The colour block must be a separate object with equal content, so that editing one
        // button's colours leaves the other's alone.
        Assert.NotSame(button.Colors, copyButton.Colors);
        Assert.Equal(new Color(1, 0, 0, 1), copyButton.Colors.Pressed);
        // The same rule for a reference to a child node: the copied slider must drive its own
        // Fill.
        Assert.Same(copy.Find("m_Volume/Fill")!.GetComponent<RectNode>(), copy.Find("m_Volume")!.GetComponent<Slider>()!.FillRect);
        Assert.Equal(button.GetComponentRect().WorldBounds, copyButton.GetComponentRect().WorldBounds);
    }
}

internal static class ComponentRectExtensions
{
    /// <summary>
    /// Assumes the object has a RectNode. Without one the result is null despite the !, and the
    /// caller fails when it uses it.
    /// </summary>
    public static RectNode GetComponentRect(this Component c) => c.SceneObject.GetComponent<RectNode>()!;
}
