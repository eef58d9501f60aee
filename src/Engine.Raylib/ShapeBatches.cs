using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The shapes of one drawn pass grouped by mesh and colour, each group's transforms ready for one instanced call.
/// Groups and their arrays are kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class ShapeBatches
{
    internal sealed class Batch
    {
        public RMesh Mesh;
        public Color Color;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
    }

    readonly List<Batch> _batches = new();
    readonly Dictionary<(Engine.Mesh Mesh, Color Color), Batch> _index = new();

    public int Count { get; private set; }
    public Batch this[int i] => _batches[i];

    public void Clear()
    {
        _index.Clear();
        Count = 0;
    }

    public void Add(Engine.Mesh key, RMesh mesh, Color color, Matrix4x4 transform)
    {
        if (!_index.TryGetValue((key, color), out var b))
        {
            if (Count == _batches.Count) _batches.Add(new Batch());
            b = _batches[Count++];
            b.Mesh = mesh;
            b.Color = color;
            b.Count = 0;
            _index.Add((key, color), b);
        }
        if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
        b.Transforms[b.Count++] = transform;
    }
}
