using System.Numerics;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace MarlinEngine;

/// <summary>Sibling order, layers, hierarchy lookups that include inactive objects, camera visibility, guarded calls and fitted label text.</summary>
public static partial class Extensions
{
    /// <summary>Moves <paramref name="target"/> under the parent of <paramref name="transFront"/>, just before it.</summary>
    public static void SetAsFrontIndex(this SceneObject? target, SceneObject? transFront) => PlaceBeside(target, transFront, after: false);

    /// <summary>Moves <paramref name="target"/> under the parent of <paramref name="transBack"/>, just after it.</summary>
    public static void SetAsBackIndex(this SceneObject? target, SceneObject? transBack) => PlaceBeside(target, transBack, after: true);

    /// <summary>Sets the layer of the object, and of every descendant when <paramref name="setChildren"/>.</summary>
    public static void SetLayer(this SceneObject? target, int layer, bool setChildren)
    {
        if (!EngineObject.Alive(target))
        {
            return;
        }

        target!.Layer = layer;
        if (setChildren)
        {
            for (var i = 0; i < target.ChildCount; i++)
            {
                SetLayer(target.GetChild(i), layer, true);
            }
        }
    }

    /// <summary>For the object and every descendant (depth first): layer = <paramref name="layerSetter"/>(its layer). The flag does not limit the walk.</summary>
    public static void SetLayer(this SceneObject? target, bool setChildren, Func<int, int>? layerSetter)
    {
        _ = setChildren;
        if (!EngineObject.Alive(target) || layerSetter == null)
        {
            return;
        }

        target!.Layer = layerSetter(target.Layer);
        for (var i = 0; i < target.ChildCount; i++)
        {
            SetLayer(target.GetChild(i), true, layerSetter);
        }
    }

    /// <summary>Pre-order from the object itself, inactive objects included: the first with exactly this name.</summary>
    public static SceneObject? CustomFindInChildren(this SceneObject? target, string name)
    {
        if (!EngineObject.Alive(target) || name == null)
        {
            return null;
        }

        if (target!.Name == name)
        {
            return target;
        }

        for (var i = 0; i < target.ChildCount; i++)
        {
            if (CustomFindInChildren(target.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The object's own <typeparamref name="T"/>, else the first one depth first through the children (inactive included).</summary>
    public static T? CustomGetComponentInChildren<T>(this SceneObject? target)
        where T : class
    {
        if (!EngineObject.Alive(target))
        {
            return null;
        }

        if (target!.GetComponent<T>() is { } own)
        {
            return own;
        }

        for (var i = 0; i < target.ChildCount; i++)
        {
            if (CustomGetComponentInChildren<T>(target.GetChild(i)) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> in pre-order (inactive included): the object's own, then each child's subtree in order.</summary>
    public static List<T> CustomGetComponentsInChildren<T>(this SceneObject? target)
        where T : class
    {
        var list = new List<T>();
        Collect(target, list, []);
        return list;
    }

    /// <summary>The object's <typeparamref name="T"/>, attached when missing; none for a missing object.</summary>
    public static T? CheckAddComponent<T>(this SceneObject? target)
        where T : Component, new()
    {
        if (!EngineObject.Alive(target))
        {
            return null;
        }

        return target!.GetComponent<T>() ?? target.AddComponent<T>();
    }

    public static T? CheckAddComponent<T>(this Component? target)
        where T : Component, new() => CheckAddComponent<T>(EngineObjectExtension.Owner(target));

    /// <summary>True when the renderer's bounds box meets the camera's view volume (near to far plane).</summary>
    public static bool IsVisiableFromCamera(this Renderer? renderer, Camera? camera)
    {
        if (!EngineObject.Alive(renderer) || !EngineObject.Alive(camera))
        {
            return false;
        }

        var bounds = renderer!.Bounds;
        var m = camera!.View.WorldToClip;

        // Clip = world * m; the columns give the planes (Gribb-Hartmann; depth 0..w).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
        var min = bounds.Min;
        var max = bounds.Max;
        foreach (var plane in planes)
        {
            // The box corner farthest along the plane's normal.
            var far = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
            if ((plane.X * far.X) + (plane.Y * far.Y) + (plane.Z * far.Z) + plane.W < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Calls <paramref name="callMethod"/>; an exception is logged with its stack trace and not passed on.</summary>
    public static void Try(this object? target, Action? callMethod) => Try(target, callMethod, null);

    /// <summary>As <see cref="Try(object, Action)"/>, then hands the exception to <paramref name="onException"/> when set.</summary>
    public static void Try(this object? target, Action? callMethod, Action<Exception>? onException)
    {
        _ = target;
        try
        {
            callMethod?.Invoke();
        }
        catch (Exception e)
        {
            MarlinLogger.Error("{0}", GetExceptionTraceText(e));
            if (onException != null)
            {
                try
                {
                    onException(e);
                }
                catch (Exception inner)
                {
                    MarlinLogger.Error("{0}", GetExceptionTraceText(inner));
                }
            }
        }
    }

    public static void Execute(this Action? action) => action?.Invoke();

    public static void Execute<T1>(this Action<T1>? action, T1 a1) => action?.Invoke(a1);

    public static void Execute<T1, T2>(this Action<T1, T2>? action, T1 a1, T2 a2) => action?.Invoke(a1, a2);

    public static void Execute<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 a1, T2 a2, T3 a3) => action?.Invoke(a1, a2, a3);

    public static void Execute<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 a1, T2 a2, T3 a3, T4 a4) => action?.Invoke(a1, a2, a3, a4);

    public static TR? Execute<TR>(this Func<TR>? func) => func == null ? default : func();

    public static TR? Execute<T1, TR>(this Func<T1, TR>? func, T1 a1) => func == null ? default : func(a1);

    public static TR? Execute<T1, T2, TR>(this Func<T1, T2, TR>? func, T1 a1, T2 a2) => func == null ? default : func(a1, a2);

    /// <summary>Calls the function and returns its result (none when it is not set).</summary>
    public static TR? Execute<T1, T2, T3, TR>(this Func<T1, T2, T3, TR>? func, T1 a1, T2 a2, T3 a3) => func == null ? default : func(a1, a2, a3);

    public static TR? Execute<T1, T2, T3, T4, TR>(this Func<T1, T2, T3, T4, TR>? func, T1 a1, T2 a2, T3 a3, T4 a4) =>
        func == null ? default : func(a1, a2, a3, a4);

    /// <summary>
    /// Shows <paramref name="str"/> in the label, cut with "..." where it would not fit its width
    /// (room for three dots is kept on both sides of the walk); sets and returns the shown text.
    /// </summary>
    public static string SetFixText(this Label? txt, string? str)
    {
        if (!EngineObject.Alive(txt))
        {
            return string.Empty;
        }

        if (string.IsNullOrEmpty(str))
        {
            txt!.Text = string.Empty;
            return string.Empty;
        }

        var label = txt!;
        var d = Advance(label, '.');
        var dots = 3 * d;
        var limit = label.Rect.Width - dots;
        string shown;
        if (limit <= dots)
        {
            shown = str.EnumerateRunes().Count() == 1 ? str : "...";
        }
        else
        {
            shown = str;
            var sum = dots;
            var index = 0;
            foreach (var rune in str.EnumerateRunes())
            {
                if (index + rune.Utf16SequenceLength >= str.Length)
                {
                    break;
                }

                sum += Advance(label, rune.Value);
                if (sum >= limit)
                {
                    shown = string.Concat(str.AsSpan(0, index), "...");
                    break;
                }

                index += rune.Utf16SequenceLength;
            }
        }

        label.Text = shown;
        return shown;
    }

    /// <summary>The pen advance of a code point in the label's font and size (fallback fonts included; half the size when no font has it).</summary>
    private static float Advance(Label label, int codePoint)
    {
        var size = label.FontSize;
        return Fonts.TryResolve(label.Font, codePoint, out var font, out var glyph) ? glyph.Advance * size / font.PixelSize : size * 0.5f;
    }

    private static void PlaceBeside(SceneObject? target, SceneObject? beside, bool after)
    {
        if (!EngineObject.Alive(target) || !EngineObject.Alive(beside) || SceneUtils.IsAncestorOf(target, beside))
        {
            return;
        }

        var parent = beside!.Parent;
        if (!ReferenceEquals(target!.Parent, parent))
        {
            target.SetParent(parent, true);
        }

        // Set the index as it reads once the target is out of the list, so a target that stood
        // before its neighbour still lands beside it.
        var at = beside.SiblingIndex;
        if (target.SiblingIndex < at)
        {
            at--;
        }

        target.SiblingIndex = after ? at + 1 : at;
    }

    private static void Collect<T>(SceneObject? node, List<T> into, List<T> scratch)
        where T : class
    {
        if (!EngineObject.Alive(node))
        {
            return;
        }

        node!.GetComponents(scratch);
        into.AddRange(scratch);
        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), into, scratch);
        }
    }
}
