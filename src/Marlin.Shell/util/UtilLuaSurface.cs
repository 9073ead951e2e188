using System.Numerics;

namespace MarlinEngine;

/// <summary>The value types scripts meet everywhere: vectors (positions, sizes, scroll values), colours and rectangles, every public member.</summary>
public static class UtilLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        surface.Type<Vector2>().All();
        surface.Type<Vector3>().All();
        surface.Type<Vector4>().All();
        surface.Type<Quaternion>().All();
        surface.Type<Marlin.Engine.Color>().All();
        surface.Type<Marlin.Engine.Rect>().All();
    }
}
