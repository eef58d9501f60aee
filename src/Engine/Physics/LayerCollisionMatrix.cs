namespace Engine;

/// <summary>
/// Which of the 32 layers collide with which. Bit j of <see cref="Masks"/>[i] set means layers i and j collide;
/// the matrix is kept symmetric. A project settings asset holds one and hands it to <see cref="Physics.LayerCollisionMatrix"/>.
/// </summary>
[Serializable]
public sealed class LayerCollisionMatrix
{
    public const int LayerCount = 32;

    public int[] Masks = CreateAllColliding();

    static int[] CreateAllColliding()
    {
        var m = new int[LayerCount];
        Array.Fill(m, -1);
        return m;
    }

    public bool Collides(int layerA, int layerB)
    {
        if ((uint)layerA >= LayerCount || (uint)layerB >= LayerCount) return false;
        // A short or missing array (hand-edited file) reads as "collides" for the rows it lacks.
        int row = Masks is not null && layerA < Masks.Length ? Masks[layerA] : -1;
        return (row & (1 << layerB)) != 0;
    }

    public void SetCollides(int layerA, int layerB, bool collides)
    {
        if ((uint)layerA >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerA));
        if ((uint)layerB >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerB));
        EnsureSize();
        if (collides)
        {
            Masks[layerA] |= 1 << layerB;
            Masks[layerB] |= 1 << layerA;
        }
        else
        {
            Masks[layerA] &= ~(1 << layerB);
            Masks[layerB] &= ~(1 << layerA);
        }
    }

    public void CopyFrom(LayerCollisionMatrix other)
    {
        EnsureSize();
        for (int i = 0; i < LayerCount; i++)
            Masks[i] = other.Masks is not null && i < other.Masks.Length ? other.Masks[i] : -1;
    }

    void EnsureSize()
    {
        if (Masks is not null && Masks.Length == LayerCount) return;
        var m = CreateAllColliding();
        if (Masks is not null) Array.Copy(Masks, m, Math.Min(Masks.Length, LayerCount));
        Masks = m;
    }
}
