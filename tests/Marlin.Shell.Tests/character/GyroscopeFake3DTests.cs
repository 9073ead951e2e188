/*
 * Tests how GyroscopeFake3D turns device tilt into motion on a small scene. Make builds that
 * scene, and the tests feed it tilt in three ways: as deltas through AddOffsetDelta, as a finished
 * offset through Flush, and as a rotation rate set on Input while frames run. The results are read
 * from the offset and ratio, the shifted layer and the turned target. The frame loop is static and
 * is started in the constructor, before Make creates any object.
 */
using System.Numerics;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Character;

public sealed class GyroscopeFake3DTests : ShellTestBase
{
    public GyroscopeFake3DTests() => FrameLoop.Start(new NullBackend());

    /// <summary>
    /// Both node lists end in a null entry, so a flush also has to get past empty slots.
    /// </summary>
    private static (GyroscopeFake3D Gyro, SceneObject Target, SceneObject Layer, SceneObject Faced) Make(Vector2 axis)
    {
        var root = new SceneObject("screen");
        var target = new SceneObject("hero", root);
        var layer = new SceneObject("back", root) { LocalPosition = new Vector3(5, 5, 0) };
        var faced = new SceneObject("badge", target);
        var gyro = root.AddComponent<GyroscopeFake3D>(g =>
        {
            g.m_Target = target;
            g.m_AxisAmplitude = axis;
            g.m_Nodes = [new NodeAndAmplitude { node = layer, amplitude = 20 }, null];
            g.m_CameraFacedNodes = [faced, null];
        });
        return (gyro, target, layer, faced);
    }

    /// <summary>
    /// Each axis is clamped to -1..1 on its own, so 3 becomes 1 while -0.2 stays. A NaN on one axis
    /// discards the whole delta, which is why the valid 1 on y is not added either.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(3f, -0.2f, 1f, -0.2f)]
    [InlineData(-7f, -7f, -1f, -1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void Tilt_accumulates_and_saturates_per_axis(float dx, float dy, float ex, float ey)
    {
        var (gyro, _, _, _) = Make(new Vector2(10, 5));
        gyro.AddOffsetDelta(new Vector2(dx, dy));
        Assert.Equal(new Vector2(ex, ey), gyro.mOffset);
        gyro.AddOffsetDelta(Vector2.Zero); // holding still keeps it
        Assert.Equal(new Vector2(ex, ey), gyro.mOffset);
    }

    [Fact]
    public void A_full_tilt_right_turns_the_target_by_the_amplitude_and_the_ratio_halves_the_vertical_shift()
    {
        var (gyro, target, layer, faced) = Make(new Vector2(10, 5));
        gyro.Flush(new Vector2(1, 1));
        Assert.Equal(new Vector2(1, 0.5f), gyro.mRatio);
        // The ratio is 5 / 10 = 0.5 on y, so the layer goes from 5 to 5 + 20 x 1 = 25 on x and to
        // 5 - 20 x 0.5 = -5 on y.
        Assert.Equal(new Vector3(25, -5, 0), layer.LocalPosition);
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(10 * MathF.PI / 180, 0, 0));
        var expected = Quaternion.CreateFromYawPitchRoll(10 * MathF.PI / 180, 5 * MathF.PI / 180, 0);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, target.LocalRotation)) > 0.99999f);
        Assert.True(forward.X > 0);

        // The camera-faced child cancels the turn.
        var world = faced.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, world)) > 0.999f, $"{world}");

        gyro.Flush(Vector2.Zero);
        Assert.Equal(new Vector3(5, 5, 0), layer.LocalPosition);
    }

    [Fact]
    public void Frames_follow_the_rotation_rate_and_hold_when_it_stops()
    {
        var (gyro, _, layer, _) = Make(new Vector2(10, 10));
        Input.GyroRotationRate = new Vector3(0, 4, 0); // turning right fast
        FrameLoop.StepFrames(120);
        Assert.Equal(1f, gyro.mOffset.X);
        Assert.True(Input.GyroEnabled);
        Input.GyroRotationRate = Vector3.Zero;
        FrameLoop.StepFrames(240);
        Assert.Equal(1f, gyro.mOffset.X);
        Assert.Equal(25f, layer.LocalPosition.X, 2);

        gyro.Enabled = false;
        Assert.False(Input.GyroEnabled); // it was off before
    }
}
