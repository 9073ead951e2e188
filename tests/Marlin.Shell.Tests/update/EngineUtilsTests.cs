/*
 * Checks that EngineUtils.SetParent attaches a node with an identity local transform, and keeps
 * the current parent when the requested one is unusable.
 */
using System.Numerics;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class EngineUtilsTests : ShellTestBase
{
    [Fact]
    public void SetParent_resets_the_local_transform_and_ignores_self_and_missing_nodes()
    {
        // The parent has its own offset and scale, so preserving the child's world placement would
        // leave local values other than zero and one.
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(5, 6, 7), LocalScale = new Vector3(2, 2, 2) };
        var child = new SceneObject("child")
        {
            LocalPosition = new Vector3(1, 2, 3),
            LocalScale = new Vector3(3, 3, 3),
            LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0),
        };

        EngineUtils.SetParent(parent, child);
        Assert.Same(parent, child.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (child.LocalPosition, child.LocalScale, child.LocalRotation));

        EngineUtils.SetParent(child, child);
        EngineUtils.SetParent(null, child);
        Assert.Same(parent, child.Parent);

        // A destroyed node is still a non-null C# reference, yet it must be treated like a missing
        // one.
        var dead = new SceneObject("dead");
        EngineObject.DestroyNow(dead);
        EngineUtils.SetParent(dead, child);
        Assert.Same(parent, child.Parent);
    }
}
