using System.Numerics;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Text;

namespace MarlinEngine;

/// <summary>
/// Scene-object, node and UI-element helpers scripts and the shell use. Main thread. A missing or
/// destroyed argument makes the call do nothing (and answer none where it answers something).
/// </summary>
public static class EngineObjectExtension
{
    public static string? StringReplaceEx(string? value, params object?[]? param) => StringExtension.ReplaceMarkers(value, param);

    public static void AddChild(this SceneObject? parent, SceneObject? child) => SetParent(child, parent);

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parent"/> with the parent's layer and a reset local placement.</summary>
    public static void SetParent(this SceneObject? child, SceneObject? parent)
    {
        if (!Live(child) || !Live(parent) || SceneUtils.IsAncestorOf(child, parent))
        {
            return;
        }

        child!.SetParent(parent, false);
        child.Layer = parent!.Layer;
        ResetLocal(child);
    }

    /// <summary>Local position 0, no local rotation, local scale 1.</summary>
    public static void ResetLocal(this SceneObject? node)
    {
        if (!Live(node))
        {
            return;
        }

        node!.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
    }

    /// <summary>World position 0, no world rotation, local scale 1.</summary>
    public static void Reset(this SceneObject? node)
    {
        if (!Live(node))
        {
            return;
        }

        node!.Position = Vector3.Zero;
        node.Rotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
    }

    /// <summary>Anchored position (and depth) 0, size delta 0, local scale 1.</summary>
    public static void Reset(this RectNode? rect)
    {
        if (!Live(rect))
        {
            return;
        }

        rect!.AnchoredPosition = Vector2.Zero;
        var node = rect.SceneObject;
        var p = node.LocalPosition;
        node.LocalPosition = new Vector3(p.X, p.Y, 0);
        rect.SizeDelta = Vector2.Zero;
        node.LocalScale = Vector3.One;
    }

    /// <summary><see cref="Reset(RectNode)"/> of the object's rect node, when it has one.</summary>
    public static void ResetRectTransform(this SceneObject? obj)
    {
        if (Live(obj) && obj!.GetComponent<RectNode>() is { } rect)
        {
            Reset(rect);
        }
    }

    /// <summary>The direct children first (exact name, in order), then the same search below each child in order.</summary>
    public static SceneObject? GetChildByName(this SceneObject? node, string name)
    {
        if (!Live(node) || name == null)
        {
            return null;
        }

        for (var i = 0; i < node!.ChildCount; i++)
        {
            if (node.GetChild(i).Name == name)
            {
                return node.GetChild(i);
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var found = GetChildByName(node.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public static SceneObject? GetChildByName(this Component? component, string name) => GetChildByName(Owner(component), name);

    /// <summary>"/Root/Panel/Button": "/" before each name from the root down; "" for none.</summary>
    public static string GetHierachyPath(this SceneObject? obj)
    {
        if (obj == null)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        for (var n = obj; n != null; n = n.Parent)
        {
            sb.Insert(0, "/" + n.Name);
        }

        return sb.ToString();
    }

    /// <summary>"Root/Panel/Button/": each name and "/" from the root down; "" for none.</summary>
    public static string GetPath(this SceneObject? node)
    {
        if (node == null)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        for (var n = node; n != null; n = n.Parent)
        {
            sb.Insert(0, n.Name + "/");
        }

        return sb.ToString();
    }

    public static SceneObject? SetX(this SceneObject? node, float value, bool isLocal) => SetAxis(node, 0, value, isLocal);

    public static SceneObject? SetY(this SceneObject? node, float value, bool isLocal) => SetAxis(node, 1, value, isLocal);

    public static SceneObject? SetZ(this SceneObject? node, float value, bool isLocal) => SetAxis(node, 2, value, isLocal);

    public static void SetLocalPosition(this RectNode? rect, float x, float y, float z)
    {
        if (Live(rect))
        {
            rect!.SceneObject.LocalPosition = new Vector3(x, y, z);
        }
    }

    public static void SetLocalPositionX(this RectNode? rect, float x)
    {
        if (Live(rect))
        {
            var p = rect!.SceneObject.LocalPosition;
            rect.SceneObject.LocalPosition = p with { X = x };
        }
    }

    public static void SetLocalPositionY(this RectNode? rect, float y)
    {
        if (Live(rect))
        {
            var p = rect!.SceneObject.LocalPosition;
            rect.SceneObject.LocalPosition = p with { Y = y };
        }
    }

    /// <summary>Anchored position = (x, y); <paramref name="z"/> is not used.</summary>
    public static void SetAnchorPosition(this RectNode? rect, float x, float y, float z = 0)
    {
        _ = z;
        if (Live(rect))
        {
            rect!.AnchoredPosition = new Vector2(x, y);
        }
    }

    /// <summary>World rotation = the quaternion (x, y, z, w).</summary>
    public static void SetRotation(this RectNode? rect, float x, float y, float z, float w)
    {
        if (Live(rect))
        {
            rect!.SceneObject.Rotation = new Quaternion(x, y, z, w);
        }
    }

    public static void SetTextColor(this Graphic? graphic, float r, float g, float b, float a)
    {
        if (Live(graphic))
        {
            graphic!.Color = new Color(r, g, b, a);
        }
    }

    public static void SetColor(this Graphic? image, float r, float g, float b, float alpha)
    {
        if (Live(image))
        {
            image!.Color = new Color(r, g, b, alpha);
        }
    }

    /// <summary>Keeps the colour, replaces its alpha.</summary>
    public static void SetAlpha(this Graphic? image, float alpha)
    {
        if (Live(image))
        {
            image!.Color = image.Color with { A = alpha };
        }
    }

    /// <summary>Adds (x, y) to the local position; returns the new position (zero for none).</summary>
    public static Vector3 AppendLocalPosition(this RectNode? rect, float x, float y) => AppendLocalPosition(rect, new Vector3(x, y, 0));

    public static Vector3 AppendLocalPosition(this RectNode? rect, Vector3 offset)
    {
        if (!Live(rect))
        {
            return Vector3.Zero;
        }

        var node = rect!.SceneObject;
        node.LocalPosition += offset;
        return node.LocalPosition;
    }

    /// <summary>The four world corners: lower-left, upper-left, upper-right, lower-right; none for none.</summary>
    public static Vector3[]? GetWorldCornersEx(this RectNode? rect)
    {
        if (!Live(rect))
        {
            return null;
        }

        var corners = new Vector3[4];
        rect!.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The four corners in the rectangle's own space, in the order of <see cref="GetWorldCornersEx"/>.</summary>
    public static Vector3[]? GetLocalCornersEx(this RectNode? rect)
    {
        if (!Live(rect))
        {
            return null;
        }

        var r = rect!.LocalRect;
        return [new(r.XMin, r.YMin, 0), new(r.XMin, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.YMin, 0)];
    }

    /// <summary>
    /// The screen point (pixels, origin bottom-left) in the rectangle's local coordinates. Canvases
    /// here are screen overlays, so <paramref name="camera"/> is not needed; zero when the point cannot be placed.
    /// </summary>
    public static Vector2 RectangleContainsScreenPoint(this RectNode? rect, Vector2 screenPoint, Camera? camera = null)
    {
        _ = camera;
        return Live(rect) && rect!.ScreenToLocal(screenPoint, out var local) ? local : Vector2.Zero;
    }

    public static bool IsNull(EngineObject? obj) => !EngineObject.Alive(obj);

    public static Image? GetChildImage(this SceneObject? root, string childName) => GetChildByName(root, childName)?.GetComponent<Image>();

    public static Label? GetChildText(this SceneObject? root, string childName) => GetChildByName(root, childName)?.GetComponent<Label>();

    public static SdfLabel? GetChildSdfText(this SceneObject? root, string childName) => GetChildByName(root, childName)?.GetComponent<SdfLabel>();

    /// <summary>The object's <typeparamref name="T"/>, attached when missing; none (logged) for a missing object.</summary>
    public static T? SafeGetComponent<T>(this SceneObject? obj)
        where T : Component, new()
    {
        if (!Live(obj))
        {
            MarlinLogger.Error("Null Pointer Exception!!");
            return null;
        }

        return obj!.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    internal static bool Live(EngineObject? obj) => EngineObject.Alive(obj);

    internal static SceneObject? Owner(Component? c) => Live(c) ? c!.SceneObject : null;

    private static SceneObject? SetAxis(SceneObject? node, int axis, float value, bool isLocal)
    {
        if (!Live(node))
        {
            return null;
        }

        var p = isLocal ? node!.LocalPosition : node!.Position;
        p = axis switch
        {
            0 => p with { X = value },
            1 => p with { Y = value },
            _ => p with { Z = value },
        };
        if (isLocal)
        {
            node.LocalPosition = p;
        }
        else
        {
            node.Position = p;
        }

        return node;
    }
}
