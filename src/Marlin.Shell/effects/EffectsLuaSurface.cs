/*
 * Declares to the Lua surface which effect, mesh, shader and cast types scripts can reach, and
 * which member names on each. EffectsModule.DescribeLua passes its surface to Describe, which only
 * registers names and creates no effect itself. Component types take the shared list in
 * CommonLuaMembers.Component first and then add their own names.
 */
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Screen effects, meshes, shaders and casts as scripts reach them.</summary>
public static class EffectsLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        // The nameof entries become the names scripts use, so renaming a C# member still compiles
        // here but breaks scripts that use the old name.
        surface.Type<EffectHeatwave>().Members(CommonLuaMembers.Component).Members(
            nameof(EffectHeatwave.mcamera), nameof(EffectHeatwave._normalCamera), nameof(EffectHeatwave._postEffectMaterial),
            nameof(EffectHeatwave.normalMask), nameof(EffectHeatwave.strength));
        surface.Type<CustomQuadMesh>().Members(CommonLuaMembers.Component).Members(
            nameof(CustomQuadMesh.wposCom), nameof(CustomQuadMesh.mesh), nameof(CustomQuadMesh.lastVectices));
        surface.Type<EffectBind>().Members(CommonLuaMembers.Component).Members(
            nameof(EffectBind.target), nameof(EffectBind.isRotation), nameof(EffectBind.isScale), nameof(EffectBind._tr),
            nameof(EffectBind.offset), nameof(EffectBind.Follow));
        // PhysicsTool is a static class, which C# does not accept as a type argument, hence the
        // typeof form.
        surface.Type(typeof(PhysicsTool)).Members(
            nameof(PhysicsTool.Linecast), nameof(PhysicsTool.RayCastLayer), nameof(PhysicsTool.RayCastLayers),
            nameof(PhysicsTool.LineCastLayer), nameof(PhysicsTool.LineCastLayers), nameof(PhysicsTool.LayerMask));
        surface.Type<GetRenders>().Members(CommonLuaMembers.Component);
        // The casts above hand their result back as a RayHit, so scripts read a hit through these
        // members.
        surface.Type<RayHit>().Members(
            nameof(RayHit.Point), nameof(RayHit.Normal), nameof(RayHit.Distance), nameof(RayHit.Collider),
            nameof(RayHit.SceneObject));
        // "new" is a plain string because nameof cannot name a constructor. nameof keeps only the
        // last part, so EngineObject.Destroy registers as "Destroy".
        surface.Type<Mesh>().Members(
            "new", nameof(Mesh.Name), nameof(Mesh.IsAlive), nameof(Mesh.IsReadable), nameof(Mesh.UploadCount), nameof(Mesh.Version),
            nameof(Mesh.VertexCount), nameof(Mesh.Vertices), nameof(Mesh.Uv), nameof(Mesh.Colors), nameof(Mesh.Triangles),
            nameof(Mesh.Bounds), nameof(Mesh.SetVertices), nameof(Mesh.SetTriangles), nameof(Mesh.Clear),
            nameof(Mesh.RecalculateBounds), nameof(Mesh.UploadMeshData), nameof(EngineObject.Destroy));
        surface.Type<MeshFilter>().Members(CommonLuaMembers.Component).Members(nameof(MeshFilter.Mesh), nameof(MeshFilter.SharedMesh));
        surface.Type<MeshRenderer>().Members(CommonLuaMembers.Component).Members(
            nameof(Renderer.SharedMaterial), nameof(Renderer.Material), nameof(Renderer.HasMaterialInstance),
            nameof(Renderer.RenderQueue), nameof(Renderer.SortingOrder), nameof(Renderer.Bounds), nameof(MeshRenderer.DrawnTriangles));
        surface.Type<Shader>().Members(
            nameof(Shader.Name), nameof(Shader.Find), nameof(Shader.GetTag), nameof(Shader.FindPass), nameof(Shader.Passes));
    }
}
