using System.Numerics;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Operations on the scene tree: finding objects and components up and down, ancestry, switching
/// renderers and colliders of a subtree, layers and render order, and fitting a box collider between
/// two world points. The component forms work on the component's object. Main thread; no state.
/// </summary>
public static class SceneUtils
{
    /// <summary>Pre-order from the object itself: the first whose name equals <paramref name="name"/>, ignoring case.</summary>
    public static SceneObject? FindChild(SceneObject? parentObject, string name)
    {
        if (parentObject is null || !parentObject.IsAlive || name is null)
        {
            return null;
        }

        if (string.Equals(parentObject.Name, name, StringComparison.OrdinalIgnoreCase))
        {
            return parentObject;
        }

        for (var i = 0; i < parentObject.ChildCount; i++)
        {
            var hit = FindChild(parentObject.GetChild(i), name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The same walk as <see cref="FindChild"/>: the first whose name contains <paramref name="substr"/>, ignoring case.</summary>
    public static SceneObject? FindChildBySubstring(SceneObject? parentObject, string substr)
    {
        if (parentObject is null || !parentObject.IsAlive || substr is null)
        {
            return null;
        }

        if (parentObject.Name.Contains(substr, StringComparison.OrdinalIgnoreCase))
        {
            return parentObject;
        }

        for (var i = 0; i < parentObject.ChildCount; i++)
        {
            var hit = FindChildBySubstring(parentObject.GetChild(i), substr);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The object itself or an active descendant with the tag, depth first.</summary>
    public static SceneObject? FindChildByTag(SceneObject? go, string tag)
    {
        if (go is null || !go.IsAlive || !go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Tag == tag)
        {
            return go;
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            var hit = FindChildByTag(go.GetChild(i), tag);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    public static SceneObject? FindFirstChild(SceneObject? parent) =>
        parent is not null && parent.IsAlive && parent.ChildCount > 0 ? parent.GetChild(0) : null;

    public static SceneObject? FindTopParent(SceneObject? go) => go is not null && go.IsAlive ? go.Root : null;

    public static SceneObject? FindTopParent(Component? c) => FindTopParent(Owner(c));

    /// <summary>From the parent upwards: the first <typeparamref name="T"/>.</summary>
    public static T? FindComponentInParents<T>(SceneObject? go)
        where T : class => go is null || !go.IsAlive ? null : FindComponentInThisOrParents<T>(go.Parent);

    public static T? FindComponentInParents<T>(Component? c)
        where T : class => FindComponentInParents<T>(Owner(c));

    /// <summary>From the object itself upwards: the first <typeparamref name="T"/>.</summary>
    public static T? FindComponentInThisOrParents<T>(SceneObject? go)
        where T : class
    {
        for (var o = go; o is not null && o.IsAlive; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static T? FindComponentInThisOrParents<T>(Component? c)
        where T : class => FindComponentInThisOrParents<T>(Owner(c));

    /// <summary>Child by child: the first <typeparamref name="T"/> on an active child or below it; the object itself is not searched.</summary>
    public static T? GetComponentInChildrenOnly<T>(SceneObject? go)
        where T : class
    {
        if (go is null || !go.IsAlive)
        {
            return null;
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            var found = go.GetChild(i).GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static T? GetComponentInChildrenOnly<T>(Component? c)
        where T : class => GetComponentInChildrenOnly<T>(Owner(c));

    /// <summary>Every <typeparamref name="T"/> on the children and below, child by child; never the object's own.</summary>
    public static T[] GetComponentsInChildrenOnly<T>(SceneObject? go, bool includeInactive = false)
        where T : class
    {
        if (go is null || !go.IsAlive || go.ChildCount == 0)
        {
            return [];
        }

        var all = new List<T>();
        var part = new List<T>();
        for (var i = 0; i < go.ChildCount; i++)
        {
            go.GetChild(i).GetComponentsInChildren(part, includeInactive);
            all.AddRange(part);
        }

        return [.. all];
    }

    public static T[] GetComponentsInChildrenOnly<T>(Component? c, bool includeInactive = false)
        where T : class => GetComponentsInChildrenOnly<T>(Owner(c), includeInactive);

    /// <summary>True when walking up from <paramref name="descendant"/> (itself included) reaches <paramref name="ancestor"/>.</summary>
    public static bool IsAncestorOf(SceneObject? ancestor, SceneObject? descendant)
    {
        if (ancestor is null)
        {
            return false;
        }

        for (var o = descendant; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when <paramref name="descendant"/> is <paramref name="ancestor"/> or lies below it.</summary>
    public static bool IsDescendantOf(SceneObject? descendant, SceneObject? ancestor) =>
        descendant is not null && IsAncestorOf(ancestor, descendant);

    /// <summary>Switches every collider on the object and its active descendants.</summary>
    public static void EnableColliders(SceneObject? go, bool enable)
    {
        if (go is null || !go.IsAlive)
        {
            return;
        }

        var list = new List<Collider>();
        go.GetComponentsInChildren(list);
        foreach (var collider in list)
        {
            collider.Enabled = enable;
        }
    }

    public static void EnableColliders(Component? c, bool enable) => EnableColliders(Owner(c), enable);

    /// <summary>Switches every renderer on the object and below; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public static void EnableRenderers(SceneObject? go, bool enable, bool includeInactive = false)
    {
        if (go is null || !go.IsAlive)
        {
            return;
        }

        var list = new List<Renderer>();
        go.GetComponentsInChildren(list, includeInactive);
        foreach (var renderer in list)
        {
            renderer.Enabled = enable;
        }
    }

    public static void EnableRenderers(Component? c, bool enable, bool includeInactive = false) => EnableRenderers(Owner(c), enable, includeInactive);

    /// <summary>On the object and every descendant: its first collider and its first renderer.</summary>
    public static void EnableRenderersAndColliders(SceneObject? go, bool enable)
    {
        if (go is null || !go.IsAlive)
        {
            return;
        }

        var collider = go.GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = enable;
        }

        var renderer = go.GetComponent<Renderer>();
        if (renderer is not null)
        {
            renderer.Enabled = enable;
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            EnableRenderersAndColliders(go.GetChild(i), enable);
        }
    }

    public static void EnableRenderersAndColliders(Component? c, bool enable) => EnableRenderersAndColliders(Owner(c), enable);

    /// <summary>Sets the layer of the object and of every descendant.</summary>
    public static void SetLayer(SceneObject? go, int layer)
    {
        if (go is null || !go.IsAlive)
        {
            return;
        }

        go.Layer = layer;
        for (var i = 0; i < go.ChildCount; i++)
        {
            SetLayer(go.GetChild(i), layer);
        }
    }

    public static void SetLayer(Component? c, int layer) => SetLayer(Owner(c), layer);

    /// <summary>
    /// The object takes <paramref name="newLayer"/> when it is on <paramref name="oldLayer"/>; each direct
    /// child on <paramref name="oldLayer"/> takes it with its whole subtree; other children are left alone.
    /// </summary>
    public static void ReplaceLayer(SceneObject? parentObject, int newLayer, int oldLayer)
    {
        if (parentObject is null || !parentObject.IsAlive)
        {
            return;
        }

        if (parentObject.Layer == oldLayer)
        {
            parentObject.Layer = newLayer;
        }

        for (var i = 0; i < parentObject.ChildCount; i++)
        {
            var child = parentObject.GetChild(i);
            if (child.Layer == oldLayer)
            {
                SetLayer(child, newLayer);
            }
        }
    }

    /// <summary>Sets the render queue of every own material instance on the object and its active descendants.</summary>
    public static void SetRenderQueue(SceneObject? go, int renderQueue)
    {
        if (go is null || !go.IsAlive)
        {
            return;
        }

        var list = new List<Renderer>();
        go.GetComponentsInChildren(list);
        foreach (var renderer in list)
        {
            if (renderer.HasMaterialInstance)
            {
                renderer.Material.RenderQueue = renderQueue;
            }
        }
    }

    /// <summary>True when bit <paramref name="layer"/> (0 to 31) of the camera's culling mask is set.</summary>
    public static bool MaskedLayer(Camera? camera, int layer) =>
        camera is not null && (uint)layer < 32 && (camera.CullingMask & (1 << layer)) != 0;

    /// <summary>Fits the object's box collider to the box between two world points.</summary>
    public static void ResizeBoxCollider(SceneObject? go, Vector3 worldA, Vector3 worldB)
    {
        var box = go is not null && go.IsAlive ? go.GetComponent<BoxCollider>() : null;
        if (box is null)
        {
            return;
        }

        var a = go!.InverseTransformPoint(worldA);
        var b = go.InverseTransformPoint(worldB);
        var min = Vector3.Min(a, b);
        var max = Vector3.Max(a, b);
        box.Center = (a + b) * 0.5f;
        box.Size = max - min;
    }

    public static void ResizeBoxCollider(Component? c, Vector3 worldA, Vector3 worldB) => ResizeBoxCollider(Owner(c), worldA, worldB);

    public static void ResizeBoxCollider(SceneObject? go, Bounds bounds) => ResizeBoxCollider(go, bounds.Min, bounds.Max);

    public static void ResizeBoxCollider(Component? c, Bounds bounds) => ResizeBoxCollider(Owner(c), bounds.Min, bounds.Max);

    public static void ResizeBoxCollider(SceneObject? go, SceneObject? from, SceneObject? to)
    {
        if (from is not null && from.IsAlive && to is not null && to.IsAlive)
        {
            ResizeBoxCollider(go, from.Position, to.Position);
        }
    }

    public static void ResizeBoxCollider(Component? c, SceneObject? from, SceneObject? to) => ResizeBoxCollider(Owner(c), from, to);

    private static SceneObject? Owner(Component? c) => c is not null && c.IsAlive ? c.SceneObject : null;
}
