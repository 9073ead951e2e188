namespace MarlinEngine;

/// <summary>Character screens: tilt parallax.</summary>
public static class CharacterLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        surface.Type<GyroscopeFake3D>().Members(CommonLuaMembers.Component).Members(
            nameof(GyroscopeFake3D.m_Target), nameof(GyroscopeFake3D.m_AxisAmplitude), nameof(GyroscopeFake3D.m_Nodes),
            nameof(GyroscopeFake3D.m_CameraFacedNodes), nameof(GyroscopeFake3D.mOffset), nameof(GyroscopeFake3D.mCurrentOffset),
            nameof(GyroscopeFake3D.AddOffsetDelta), nameof(GyroscopeFake3D.Flush));
        surface.Type<NodeAndAmplitude>().Members("new", nameof(NodeAndAmplitude.node), nameof(NodeAndAmplitude.amplitude));
    }
}
