using System.Numerics;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>The desktop's stand-in for the gyroscope: keys and mouse with Alt held.</summary>
public class TiltTests
{
    [Theory]
    [InlineData(false, true, false, false, false, 100f, 0f, 0f, 0f)] // no Alt: nothing
    [InlineData(true, false, true, false, false, 0f, 0f, 0f, 1f)]
    [InlineData(true, true, false, true, false, 0f, 0f, 1f, -1f)]
    [InlineData(true, true, true, true, true, 0f, 0f, 0f, 0f)] // opposite keys cancel
    [InlineData(true, false, false, false, false, 400f, 0f, 0f, 40f)] // half of 800 in 1/120 s: 0.5 × 2 / (3/120)
    [InlineData(true, false, false, false, false, 0f, -300f, -40f, 0f)]
    public void Keys_and_mouse_with_alt_give_a_rotation_rate(bool alt, bool left, bool right, bool up, bool down, float mx, float my, float rx, float ry)
    {
        var rate = InputFeeder.DesktopTiltRate(alt, left, right, up, down, new Vector2(mx, my), new Vector2(800, 600), 1f / 120);
        Assert.Equal(rx, rate.X, 3);
        Assert.Equal(ry, rate.Y, 3);
        Assert.Equal(0, rate.Z);
    }

    [Fact]
    public void Half_the_screen_across_is_a_full_tilt_of_parallax()
    {
        const float frame = 1f / 60;
        var rate = InputFeeder.DesktopTiltRate(true, false, false, false, false, new Vector2(400, 0), new Vector2(800, 600), frame);
        Assert.Equal(1f, rate.Y * frame * 3, 4);
        Assert.Equal(Vector3.Zero, InputFeeder.DesktopTiltRate(true, false, false, false, false, new Vector2(5, 5), new Vector2(800, 600), 0));
    }

    [Theory]
    [InlineData(false, true, 0f, 1f / 60, 0f)] // no Alt: nothing
    [InlineData(true, true, -600f, 1f / 60, 2f)] // Space is the jerk whatever the mouse does
    [InlineData(true, false, 150f, 0.125f, 1f)] // a quarter of the height in 1/8 s: 2 heights/s
    [InlineData(true, false, -60f, 1f / 60, -3f)]
    [InlineData(true, false, 50f, 0f, 0f)] // no frame time: nothing
    public void Alt_space_and_vertical_flicks_give_the_acceleration(bool alt, bool space, float my, float frame, float ay)
    {
        var a = InputFeeder.DesktopAcceleration(alt, space, new Vector2(300, my), new Vector2(800, 600), frame);
        Assert.Equal(0, a.X);
        Assert.Equal(ay, a.Y, 4);
        Assert.Equal(0, a.Z);
    }
}
