/*
 * Checks ray and line casts against box and sphere colliders with distances worked out by hand.
 * The Geometry table feeds one theory that builds a single collider per row, casts once and
 * compares hit, distance, normal and point. Two further tests cover what a lone collider cannot
 * show: choosing the nearest among several by layer and state, and limiting a cast to a segment.
 */
using System.Numerics;

namespace Marlin.Engine.Tests.World;

public sealed class PhysicsTests : EngineTestBase
{
    /// <summary>
    /// One row of the table. Centre and Size are in the object's local space, Origin and Direction
    /// in world space. A null Distance means the cast has to miss, and Normal is then not looked
    /// at; Size plays no part for spheres.
    /// </summary>
    public sealed record Case(string Name, bool Sphere, Vector3 Position, Quaternion Rotation, Vector3 Scale, Vector3 Centre, Vector3 Size,
        Vector3 Origin, Vector3 Direction, float MaxDistance, float? Distance, Vector3 Normal)
    {
        /// <summary>
        /// Lets a failing row be reported by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly Vector3 Unit = Vector3.One;

    /// <summary>
    /// Distances follow from the near surface. A unit box scaled by 2 reaches 1 from its centre, so
    /// from z = -5 the hit is at 4. The turned box puts its side of 3 along x: 5 - 1.5 = 3.5.
    /// Spheres have radius 0.5 by default, and a scale of (1, 4, 1) makes that 2, so 3 - 2 = 1. Off
    /// the axis by 0.3, the surface lies 0.4 before the centre: 5 - 0.4 = 4.6. A ray that starts
    /// inside a shape does not hit it, while a hit exactly at the maximum distance counts.
    /// </summary>
    public static TheoryData<Case> Geometry => new()
    {
        new("box straight on", false, Vector3.Zero, Quaternion.Identity, Unit, Vector3.Zero, Unit, new(0, 0, -5), Vector3.UnitZ, 100, 4.5f, -Vector3.UnitZ),
        new("box scaled twice", false, Vector3.Zero, Quaternion.Identity, new(2, 2, 2), Vector3.Zero, Unit, new(0, 0, -5), Vector3.UnitZ, 100, 4f, -Vector3.UnitZ),
        new("box centre offset, long direction", false, Vector3.Zero, Quaternion.Identity, Unit, new(0, 0, 2), Unit, new(0, 0, -5), new(0, 0, 7), 100, 6.5f, -Vector3.UnitZ),
        new("box turned a quarter about z", false, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Unit, Vector3.Zero, new(1, 3, 1),
            new(-5, 0, 0), Vector3.UnitX, 100, 3.5f, -Vector3.UnitX),
        new("box from above hits the top face", false, new(3, 0, 0), Quaternion.Identity, Unit, Vector3.Zero, new(2, 2, 2), new(3.5f, 10, 0.5f), -Vector3.UnitY, 100, 9f, Vector3.UnitY),
        new("box beyond the distance", false, new(0, 0, 10), Quaternion.Identity, Unit, Vector3.Zero, Unit, Vector3.Zero, Vector3.UnitZ, 5, null, default),
        new("box exactly at the distance", false, new(0, 0, 10), Quaternion.Identity, Unit, Vector3.Zero, Unit, Vector3.Zero, Vector3.UnitZ, 9.5f, 9.5f, -Vector3.UnitZ),
        new("box behind the origin", false, new(0, 0, -10), Quaternion.Identity, Unit, Vector3.Zero, Unit, Vector3.Zero, Vector3.UnitZ, 100, null, default),
        new("box the ray starts inside", false, Vector3.Zero, Quaternion.Identity, Unit, Vector3.Zero, Unit, Vector3.Zero, Vector3.UnitZ, 100, null, default),
        new("box passed beside", false, Vector3.Zero, Quaternion.Identity, Unit, Vector3.Zero, Unit, new(0.6f, 0, -5), Vector3.UnitZ, 100, null, default),
        new("box flattened to zero", false, Vector3.Zero, Quaternion.Identity, new(1, 1, 0), Vector3.Zero, Unit, new(0, 0, -5), Vector3.UnitZ, 100, null, default),
        new("zero direction", false, new(0, 0, 3), Quaternion.Identity, Unit, Vector3.Zero, Unit, Vector3.Zero, Vector3.Zero, 100, null, default),
        new("sphere straight on", true, new(0, 0, 3), Quaternion.Identity, Unit, Vector3.Zero, default, Vector3.Zero, Vector3.UnitZ, 100, 2.5f, -Vector3.UnitZ),
        new("sphere radius from the largest scale", true, new(0, 0, 3), Quaternion.Identity, new(1, 4, 1), Vector3.Zero, default, Vector3.Zero, Vector3.UnitZ, 100, 1f, -Vector3.UnitZ),
        new("sphere hit off the axis", true, Vector3.Zero, Quaternion.Identity, Unit, new(0, 0.3f, 0), default, new(0, 0.3f + 0.3f, -5), Vector3.UnitZ, 100, 5f - 0.4f, Vector3.Normalize(new(0, 0.3f, -0.4f))),
        new("sphere grazed past", true, Vector3.Zero, Quaternion.Identity, Unit, Vector3.Zero, default, new(0, 0.51f, -5), Vector3.UnitZ, 100, null, default),
        new("sphere the ray starts inside", true, Vector3.Zero, Quaternion.Identity, Unit, Vector3.Zero, default, Vector3.Zero, Vector3.UnitX, 100, null, default),
        new("sphere behind", true, new(-3, 0, 0), Quaternion.Identity, Unit, Vector3.Zero, default, Vector3.Zero, Vector3.UnitX, 100, null, default),
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void Casts_meet_boxes_and_spheres_where_geometry_says(Case c)
    {
        var o = new SceneObject(c.Name) { LocalPosition = c.Position, LocalRotation = c.Rotation, LocalScale = c.Scale };
        Collider collider = c.Sphere
            ? o.AddComponent<SphereCollider>(s => s.Center = c.Centre)
            : o.AddComponent<BoxCollider>(b => { b.Center = c.Centre; b.Size = c.Size; });

        var hit = Physics.Raycast(c.Origin, c.Direction, out var info, c.MaxDistance);

        // Misses are checked here too; the details below make sense only for a hit.
        Assert.Equal(c.Distance.HasValue, hit);
        if (hit)
        {
            Assert.Same(collider, info.Collider);
            Assert.Equal(c.Distance!.Value, info.Distance, 4);
            Assert.True(Vector3.Distance(c.Normal, info.Normal) < 1e-4f, $"normal {info.Normal}");
            // The direction is normalised first because distances are in world units whatever its
            // length: a direction of (0, 0, 7) still gives 6.5, not 6.5 / 7.
            var expectedPoint = c.Origin + (Vector3.Normalize(c.Direction) * c.Distance.Value);
            Assert.True(Vector3.Distance(expectedPoint, info.Point) < 1e-4f, $"point {info.Point}");
        }
    }

    [Fact]
    public void The_nearest_collider_on_the_mask_wins_and_switched_off_ones_are_skipped()
    {
        var near = new SceneObject("near") { Layer = 8, LocalPosition = new Vector3(0, 0, 3) }.AddComponent<BoxCollider>();
        var far = new SceneObject("far") { Layer = 9, LocalPosition = new Vector3(0, 0, 6) }.AddComponent<SphereCollider>();
        // Nearer than the far sphere and on the same layer, so it would win the masked cast if
        // inactive objects were tested.
        var inactive = new SceneObject("inactive") { Layer = 9, LocalPosition = new Vector3(0, 0, 4) };
        inactive.AddComponent<BoxCollider>();
        inactive.SetActive(false);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var all));
        Assert.Same(near, all.Collider);
        // Bit 9 alone leaves out the near box on layer 8.
        Assert.True(Physics.Raycast(ray, out var nine, 100, 1 << 9));
        Assert.Same(far, nine.Collider);
        Assert.False(Physics.Raycast(ray, out _, 100, 1 << 10));

        // Here only the component is switched off, while its object stays active.
        near.Enabled = false;
        Assert.True(Physics.Raycast(ray, out var after));
        Assert.Same(far, after.Collider);
        // Sphere centre at 6 less its radius of 0.5.
        Assert.Equal(5.5f, after.Distance, 4);
    }

    [Fact]
    public void A_line_cast_sees_only_what_lies_between_its_ends()
    {
        // One unit thick around z = 5, so its faces are at 4.5 and 5.5.
        new SceneObject("wall") { LocalPosition = new Vector3(0, 0, 5) }.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 4, 1));

        // Ends at 4, half a unit short of the wall.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4), out _));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 20), out var through));
        Assert.Equal(new Vector3(0, 0, 4.5f), through.Point);
        // From the other side the first face met is at 5.5, and its normal points back along +z.
        Assert.True(Physics.Linecast(new Vector3(0, 0, 20), Vector3.Zero, out var back));
        Assert.Equal(new Vector3(0, 0, 5.5f), back.Point);
        Assert.Equal(Vector3.UnitZ, back.Normal);
        // A segment of no length has no direction to cast in and reports no hit.
        Assert.False(Physics.Linecast(Vector3.One, Vector3.One, out _));
    }
}
