using System.Numerics;
using Engine;
using VuvIrer.Utility;

namespace Quillfen.Utility;

/// <summary>Creates empty and duplicated objects next to or under others.</summary>
public static class GameObjectsUtility
{
    public static GameObject CreateSubObject(Transform parent)
    {
        var go = new GameObject("SubObject");
        go.Transform.SetParent(parent, false);
        go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return go;
    }

    /// <summary>A copy of the object under the same parent, right after it in sibling order.</summary>
    public static GameObject CreateSiblingDuplicate(GameObject origin)
    {
        var copy = EngineObject.Instantiate(origin, origin.Transform.Parent);
        copy.Transform.SetSiblingIndex(origin.Transform.GetSiblingIndex() + 1);
        return copy;
    }

    /// <summary>An empty object under the same parent, right after it, with its world pose and local scale.</summary>
    public static GameObject CreateSiblingGameObject(GameObject origin, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(origin.Transform.Parent, false);
        go.Transform.SetSiblingIndex(origin.Transform.GetSiblingIndex() + 1);
        go.Transform.CopyFromOtherTransform(origin.Transform);
        return go;
    }
}
