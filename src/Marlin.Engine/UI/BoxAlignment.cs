namespace Marlin.Engine.UI;

/// <summary>
/// One of the nine points of a rectangle (a corner, the middle of an edge, the centre): where
/// text sits inside its rectangle, where a layout group puts its children.
/// </summary>
public enum BoxAlignment
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,

    /// <summary>Same as <see cref="MiddleCenter"/>.</summary>
    Center = MiddleCenter,
}
