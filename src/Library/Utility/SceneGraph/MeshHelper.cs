using Engine;

namespace Quillfen.Utility;

/// <summary>Rebinds a skinned mesh renderer to the bones of another skeleton, matched by bone name.</summary>
public static class MeshHelper
{
    /// <summary>
    /// The source takes the target's mesh; bone i becomes the first candidate named like the target's bone i.
    /// A target bone without a namesake fails with the sequence's no-match error (the mesh is already replaced).
    /// </summary>
    public static void AssignBones(SkinnedMeshRenderer sourceRenderer, SkinnedMeshRenderer targetRenderer, IEnumerable<Transform> children)
    {
        sourceRenderer.SharedMesh = targetRenderer.SharedMesh;
        var targetBones = targetRenderer.Bones;
        var bones = new Transform?[targetBones.Length];
        for (int i = 0; i < targetBones.Length; i++)
        {
            var name = targetBones[i]?.GameObject.Name;
            bones[i] = children.First(c => c.GameObject.Name == name);
        }
        sourceRenderer.Bones = bones;
    }

    public static void UpdateMeshRenderer(SkinnedMeshRenderer sourceRenderer, SkinnedMeshRenderer targetRenderer)
    {
        var current = new List<Transform>();
        foreach (var b in sourceRenderer.Bones) if (b is not null) current.Add(b);
        AssignBones(sourceRenderer, targetRenderer, current);
    }

    /// <summary>Candidates are every transform below the source's root bone, inactive ones included.</summary>
    public static void UpdateMeshRendererInChildren(SkinnedMeshRenderer sourceRenderer, SkinnedMeshRenderer targetRenderer)
    {
        var root = sourceRenderer.RootBone ?? throw new InvalidOperationException($"'{sourceRenderer.Name}' has no root bone");
        AssignBones(sourceRenderer, targetRenderer, root.GameObject.GetComponentsInChildren<Transform>(includeInactive: true));
    }
}
