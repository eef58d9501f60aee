using Engine;

namespace Quillfen.Utility;

/// <summary>Layer masks (bit n for layer n) from objects, and the layer a mask names.</summary>
public static class LayerMaskUtility
{
    public static int CreateResultMask(IEnumerable<GameObject> gameObjects)
    {
        int mask = 0;
        foreach (var go in gameObjects) mask |= 1 << (go.Layer & 31);
        return mask;
    }

    public static int CreateResultMask<T>(IEnumerable<T> components) where T : Component
    {
        int mask = 0;
        foreach (var c in components) mask |= 1 << (c.GameObject.Layer & 31);
        return mask;
    }

    /// <summary>The highest set bit; -1 for an empty mask and for a negative one (bit 31 set).</summary>
    public static int LayerMaskToIntLayer(int layerMask)
    {
        if (layerMask <= 0) return -1;
        return 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)layerMask);
    }

    /// <summary>Puts the object on the layer the mask names; a mask that names none leaves it where it is.</summary>
    public static void SetLayerMask(GameObject obj, int layerMask)
    {
        int layer = LayerMaskToIntLayer(layerMask);
        if (layer >= 0) obj.Layer = layer;
    }
}
