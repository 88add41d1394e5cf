using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using VarekEngine;

/// <summary>Combines the skinned parts of a character into one skinned mesh with one texture atlas.</summary>
public static class MeshTool
{
    /// <summary>
    /// Gives <paramref name="skinnedMeshRenderer"/> one mesh made of the children's meshes, bound to the
    /// bones of <paramref name="rootBone"/>'s hierarchy that have the children's bones' names, and one
    /// texture packing the children's main textures (each child's texture coordinates moved into its
    /// rectangle). Every child needs a main texture, so children and atlas rectangles pair up in order;
    /// a child without one is left out of the combine with an error.
    /// </summary>
    public static void CombineSkinnedMesh(SkinnedMeshRenderer skinnedMeshRenderer, SkinnedMeshRenderer[] childSkinnedMeshRenderers, Transform rootBone)
    {
        if (skinnedMeshRenderer is null || childSkinnedMeshRenderers is null || rootBone is null)
        {
            Log.Error("MeshTool.CombineSkinnedMesh: renderer, children or root bone missing");
            return;
        }
        var allBones = rootBone.GetComponentsInChildren<Transform>(includeInactive: true);
        var combine = new List<CombineInstance>();
        var uvList = new List<Vector2[]>();
        var textures = new List<Texture2D>();
        var boneList = new List<Transform?>();
        int uvCount = 0, width = 0, height = 0;
        foreach (var child in childSkinnedMeshRenderers)
        {
            var mesh = child?.SharedMesh;
            if (child is null || mesh is null) continue;
            var texture = child.SharedMaterial?.MainTexture;
            if (texture is null)
            {
                // Without its texture the child's coordinates would pair with another child's rectangle.
                Log.Error("MeshTool.CombineSkinnedMesh: " + child.Name + " has no main texture");
                continue;
            }
            combine.Add(new CombineInstance(mesh, 0, Matrix4x4.Identity));
            uvList.Add(mesh.Uv);
            // One coordinate per vertex, as the combined mesh has them: a part with fewer (none) is
            // padded, so the parts after it keep their own coordinates.
            uvCount += mesh.VertexCount;
            textures.Add(texture);
            width += texture.Width;
            height += texture.Height;
            foreach (var bone in child.Bones)
            {
                if (bone is null) continue;
                foreach (var candidate in allBones)
                    if (candidate.SceneObject.Name == bone.SceneObject.Name)
                    {
                        boneList.Add(candidate);
                        break;
                    }
            }
        }

        var combined = new Mesh("CombinedSkinnedMesh");
        combined.CombineMeshes(combine, mergeSubMeshes: true, useMatrices: false);
        skinnedMeshRenderer.SharedMesh = combined;
        skinnedMeshRenderer.Bones = boneList.ToArray();
        skinnedMeshRenderer.RootBone = rootBone;

        var atlas = new Texture2D(Get2Pow(width), Get2Pow(height), "CombinedAtlas");
        var rects = atlas.PackTextures(textures, 0, 1024);
        var uvs = new Vector2[uvCount];
        int k = 0;
        for (int i = 0; i < uvList.Count; i++)
        {
            var r = rects[i];
            var partUv = uvList[i];
            int vertices = combine[i].Mesh!.VertexCount;
            for (int j = 0; j < vertices; j++)
            {
                var uv = j < partUv.Length ? partUv[j] : Vector2.Zero;
                uvs[k++] = new Vector2(Lerp(r.X, r.XMax, uv.X), Lerp(r.Y, r.YMax, uv.Y));
            }
        }
        combined.Uv = uvs;
        var material = skinnedMeshRenderer.Material;
        if (material is not null) material.MainTexture = atlas;
        else Log.Error("MeshTool.CombineSkinnedMesh: " + skinnedMeshRenderer.Name + " has no material for the atlas");
    }

    /// <summary>Kept for the scripts that call it; does nothing.</summary>
    public static void CombineSkinnedMesh(Transform t)
    {
    }

    /// <summary>The first power of two above <paramref name="into"/>, from 2 up to at most 1024.</summary>
    public static int Get2Pow(int into)
    {
        int value = 1;
        for (int i = 0; i < 10; i++)
        {
            value *= 2;
            if (value > into) return value;
        }
        return 1024;
    }

    private static float Lerp(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * t;
    }
}
