using System.Numerics;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// A quad mesh that covers a UI rectangle in the world: after every frame's updates it compares the
/// four world corners published by <see cref="wposCom"/> with the last ones and, only when they moved,
/// rebuilds the mesh of the mesh filter beside it and moves its node to the rectangle's node.
/// </summary>
public sealed class CustomQuadMesh : Component
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 0, 2, 3];
    private static readonly Vector2[] QuadUv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
    private readonly Vector3[] _local = new Vector3[4];

    /// <summary>The component publishing the rectangle's world corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public GetUIRectWPos? wposCom { get; set; }

    /// <summary>The quad mesh, made on first use.</summary>
    public Mesh? mesh { get; private set; }

    /// <summary>The corners used last.</summary>
    public Vector3[] lastVectices { get; } = new Vector3[4];

    protected override void OnLateUpdate()
    {
        if (wposCom is not { IsAlive: true } source || source.vectices is not { Length: >= 4 } corners)
        {
            return;
        }

        var built = mesh is { IsAlive: true };
        if (built && corners[0] == lastVectices[0] && corners[1] == lastVectices[1] && corners[2] == lastVectices[2] && corners[3] == lastVectices[3])
        {
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            lastVectices[i] = corners[i];
        }

        var node = SceneObject;
        node.Position = source.SceneObject.Position;

        // Vertices are local to this node, so the quad lies on the rectangle wherever the node is.
        var toLocal = node.WorldToLocal;
        for (var i = 0; i < 4; i++)
        {
            _local[i] = Vector3.Transform(corners[i], toLocal);
        }

        if (!built)
        {
            var filter = node.GetComponent<MeshFilter>() ?? node.AddComponent<MeshFilter>();
            mesh = new Mesh("CustomQuadMesh");
            mesh.SetVertices(_local);
            mesh.Uv = QuadUv;
            mesh.SetTriangles(QuadTriangles);
            filter.Mesh = mesh;
        }
        else
        {
            mesh!.SetVertices(_local);
        }

        mesh.UploadMeshData(false);
    }

    protected override void OnDestroyed()
    {
        if (mesh is { IsAlive: true })
        {
            DestroyNow(mesh);
        }
    }
}
