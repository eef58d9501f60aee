using System.Numerics;
using Engine;
using Quillfen.Utility;

namespace VuvIrer.Utility;

/// <summary>Searches below a transform, copies poses and turns toward targets on chosen axes.</summary>
public static class TransformUtility
{
    /// <summary>Depth first below <paramref name="self"/> (not itself): a child's whole subtree before its next sibling.</summary>
    public static bool TryFindInChildrenByNameRecursive(this Transform self, string name, out Transform? result)
    {
        for (int i = 0; i < self.ChildCount; i++)
        {
            var child = self.GetChild(i);
            if (child.GameObject.Name == name) { result = child; return true; }
            if (child.TryFindInChildrenByNameRecursive(name, out result)) return true;
        }
        result = null;
        return false;
    }

    public static bool TryFindAllInChildrenRecursive(this Transform self, Func<Transform, bool> findDelegate, out List<Transform> results)
    {
        results = new List<Transform>();
        self.FindAllInChildrenRecursive(findDelegate, results);
        return results.Count > 0;
    }

    /// <summary>Appends every matching descendant in pre-order (a child before its own children).</summary>
    public static void FindAllInChildrenRecursive(this Transform self, Func<Transform, bool> findDelegate, List<Transform> results)
    {
        for (int i = 0; i < self.ChildCount; i++)
        {
            var child = self.GetChild(i);
            if (findDelegate(child)) results.Add(child);
            child.FindAllInChildrenRecursive(findDelegate, results);
        }
    }

    /// <summary>The T of every direct child that has one, in child order; grandchildren are not looked at.</summary>
    public static bool TryFindAllInChildren<T>(this Transform self, out T[]? results) where T : class
    {
        using (ListScope<T>.Create(out var found))
        {
            for (int i = 0; i < self.ChildCount; i++)
                if (self.GetChild(i).GameObject.GetComponent<T>() is { } c) found.Add(c);
            if (found.Count == 0) { results = null; return false; }
            results = found.ToArray();
            return true;
        }
    }

    /// <summary>Takes the other transform's world position, world rotation and local scale, in that order.</summary>
    public static void CopyFromOtherTransform(this Transform self, Transform other)
    {
        self.Position = other.Position;
        self.Rotation = other.Rotation;
        self.LocalScale = other.LocalScale;
    }

    /// <summary>Turns toward the other's position on the flagged axes only; the other axes keep their current angle.</summary>
    public static void RotateTowardsInAxises(this Transform self, Transform other, bool rotateX, bool rotateY, bool rotateZ)
    {
        var look = MathUtil.ToEuler(MathUtil.LookRotation(other.Position - self.Position, Vector3.UnitY));
        var current = self.EulerAngles;
        self.EulerAngles = new Vector3(rotateX ? look.X : current.X, rotateY ? look.Y : current.Y, rotateZ ? look.Z : current.Z);
    }
}
