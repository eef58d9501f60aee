using System.Numerics;

namespace Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>
/// Triangles in local space. Front faces wind clockwise as seen from outside (the left-handed convention the
/// content is authored in), so Cross(b - a, c - a) points out of the front. The backend mirrors them into its
/// right-handed space. Primitive meshes are shared and read-only.
/// </summary>
public sealed class Mesh : EngineObject, ISerializationCallbackReceiver
{
    [SerializeField] Vector3[] _vertices = Array.Empty<Vector3>();
    [SerializeField] Vector3[] _normals = Array.Empty<Vector3>();
    [SerializeField] int[] _triangles = Array.Empty<int>();

    static readonly Mesh?[] Primitives = new Mesh?[6];
    // Arrays, not span literals: a debug build copies a literal into a new array at every read.
    static readonly int[] SegmentSteps = [24, 20, 16, 12, 8], RingSteps = [16, 12, 10, 8, 6, 4];
    // Round primitives by type, segment step and ring step; [type, 0, 0] is the shared full one.
    static readonly Mesh?[,,] RoundLevels = new Mesh?[3, SegmentSteps.Length, RingSteps.Length];
    static readonly object PrimitiveGate = new();

    /// <summary>
    /// Segment counts (around the axis) the round primitives come in, finest first; multiples of four, so a vertex
    /// lies on each side's extreme and every step keeps the full primitive's bounds.
    /// </summary>
    public static ReadOnlySpan<int> RoundSegmentSteps => SegmentSteps;

    /// <summary>Ring counts (pole to pole) the sphere and capsule come in, finest first; even, so the capsule splits at its equator.</summary>
    public static ReadOnlySpan<int> RoundRingSteps => RingSteps;

    public Mesh() { }

    public PrimitiveType? Primitive { get; private set; }
    public bool IsReadOnly => Primitive is not null;
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<int> Triangles => _triangles;
    public int VertexCount => _vertices.Length;

    /// <summary>Replaces the geometry; normals are computed when none (or the wrong number) are given.</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null)
    {
        if (IsReadOnly) throw new InvalidOperationException($"The {Primitive} primitive mesh is shared and read-only");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        _vertices = vertices;
        _triangles = triangles;
        _normals = normals is not null && normals.Length == vertices.Length ? normals : ComputeNormals(vertices, triangles);
        Refresh();
    }

    void Refresh()
    {
        var b = new Bounds();
        if (_vertices.Length > 0)
        {
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            b.SetMinMax(min, max);
        }
        Bounds = b;
        Version++;
    }

    /// <summary>Area-weighted vertex normals pointing to the front side.</summary>
    static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>The shared mesh of a primitive: cube 1 m, sphere 1 m across, capsule and cylinder 2 m tall and
    /// 1 m across along y, plane 10 m square facing +y, quad 1 m square facing -z.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)Primitives.Length) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive");
        return Primitives[i] ?? BuildPrimitive(type, 0, 0);
    }

    /// <summary>
    /// The shared primitive with at least that many segments around its axis and rings from pole to pole (the next
    /// step up, at most the full primitive's), same size and bounds: what a renderer draws where a round shape covers
    /// too few pixels for the full tessellation to show. Rings mean nothing to the cylinder; flat primitives come as
    /// they are.
    /// </summary>
    public static Mesh GetPrimitive(PrimitiveType type, int segments, int rings)
    {
        if (type is not (PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder)) return GetPrimitive(type);
        int s = StepFor(RoundSegmentSteps, segments);
        int r = type == PrimitiveType.Cylinder ? 0 : StepFor(RoundRingSteps, rings);
        if (s == 0 && r == 0) return GetPrimitive(type);
        return RoundLevels[(int)type, s, r] ?? BuildPrimitive(type, s, r);
    }

    /// <summary>The coarsest step with at least <paramref name="count"/>; the finest when none has that many.</summary>
    static int StepFor(ReadOnlySpan<int> steps, int count)
    {
        for (int i = steps.Length - 1; i > 0; i--)
            if (steps[i] >= count) return i;
        return 0;
    }

    static Mesh BuildPrimitive(PrimitiveType type, int segmentStep, int ringStep)
    {
        int i = (int)type;
        bool full = segmentStep == 0 && ringStep == 0;
        lock (PrimitiveGate)
        {
            var m = full ? Primitives[i] : RoundLevels[i, segmentStep, ringStep];
            if (m is not null) return m;
            var b = new MeshBuilder();
            int segments = RoundSegmentSteps[segmentStep], rings = RoundRingSteps[ringStep];
            switch (type)
            {
                case PrimitiveType.Cube: b.Box(new Vector3(0.5f)); break;
                case PrimitiveType.Sphere: b.Capsule(0.5f, 0f, segments, rings); break;
                case PrimitiveType.Capsule: b.Capsule(0.5f, 0.5f, segments, rings); break;
                case PrimitiveType.Cylinder: b.Cylinder(0.5f, 1f, segments); break;
                case PrimitiveType.Plane: b.Rectangle(Vector3.Zero, new Vector3(5, 0, 0), new Vector3(0, 0, 5), Vector3.UnitY); break;
                default: b.Rectangle(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ); break;
            }
            m = b.Build(type.ToString());
            m.Primitive = type;
            if (full) Primitives[i] = m;
            else RoundLevels[i, segmentStep, ringStep] = m;
            return m;
        }
    }

    /// <summary>
    /// The fewest segments of a circle of <paramref name="radiusPixels"/> on screen whose chords stay within
    /// <paramref name="errorPixels"/> of it (a chord's sagitta is r(1 - cos(pi/n))); 3 at the least.
    /// </summary>
    public static int SegmentsWithin(float radiusPixels, float errorPixels)
    {
        if (!(radiusPixels > errorPixels)) return 3;
        float n = MathF.PI / MathF.Acos(1f - errorPixels / radiusPixels);
        return n >= 1024f ? 1024 : Math.Max(3, (int)MathF.Ceiling(n - 1e-4f));
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize() { }

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        _vertices ??= Array.Empty<Vector3>();
        _triangles ??= Array.Empty<int>();
        bool valid = _triangles.Length % 3 == 0;
        foreach (int i in _triangles) if ((uint)i >= (uint)_vertices.Length) valid = false;
        if (!valid)
        {
            World.CurrentOrNull?.Logger.Error($"Mesh '{Name}' has triangle indices outside its {_vertices.Length} vertices; it draws nothing");
            _triangles = Array.Empty<int>();
        }
        if (_normals is null || _normals.Length != _vertices.Length) _normals = ComputeNormals(_vertices, _triangles);
        Refresh();
    }

    /// <summary>Collects vertices with outward normals; triangles are wound to the engine's convention at the end.</summary>
    sealed class MeshBuilder
    {
        readonly List<Vector3> _v = new(), _n = new();
        readonly List<int> _t = new();

        int Add(Vector3 p, Vector3 n) { _v.Add(p); _n.Add(n); return _v.Count - 1; }

        void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        public void Rectangle(Vector3 center, Vector3 halfU, Vector3 halfV, Vector3 normal)
        {
            int a = Add(center - halfU - halfV, normal), b = Add(center + halfU - halfV, normal);
            int c = Add(center + halfU + halfV, normal), d = Add(center - halfU + halfV, normal);
            Tri(a, b, c); Tri(a, c, d);
        }

        public void Box(Vector3 h)
        {
            Rectangle(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX);
            Rectangle(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX);
            Rectangle(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY);
            Rectangle(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), -Vector3.UnitY);
            Rectangle(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ);
            Rectangle(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ);
        }

        /// <summary>A sphere of radius r split at the equator and pulled apart by 2 * halfLength along y.</summary>
        public void Capsule(float r, float halfLength, int segments, int rings)
        {
            int half = rings / 2;
            var rowStart = new List<int>();
            for (int ring = 0; ring <= rings; ring++)
            {
                // The equator row is emitted twice (once per hemisphere) so the cylinder part has its own row.
                int copies = halfLength > 0f && ring == half ? 2 : 1;
                for (int copy = 0; copy < copies; copy++)
                {
                    float theta = MathF.PI * ring / rings;
                    float yOff = ring < half || (ring == half && copy == 0) ? halfLength : -halfLength;
                    rowStart.Add(_v.Count);
                    for (int s = 0; s <= segments; s++)
                    {
                        float phi = 2f * MathF.PI * s / segments;
                        var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                        Add(n * r + new Vector3(0, yOff, 0), n);
                    }
                }
            }
            // The pole rows are one point: their bands get one triangle a segment, not a second one of no area.
            for (int row = 0; row + 1 < rowStart.Count; row++)
                for (int s = 0; s < segments; s++)
                {
                    int a = rowStart[row] + s, b = a + 1, c = rowStart[row + 1] + s, d = c + 1;
                    if (row > 0) Tri(a, b, d);
                    if (row + 2 < rowStart.Count) Tri(a, d, c);
                }
        }

        public void Cylinder(float r, float halfHeight, int segments)
        {
            int top = _v.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                Add(n * r + new Vector3(0, halfHeight, 0), n);
                Add(n * r - new Vector3(0, halfHeight, 0), n);
            }
            for (int s = 0; s < segments; s++)
            {
                int a = top + 2 * s;
                Tri(a, a + 2, a + 3); Tri(a, a + 3, a + 1);
            }
            for (int cap = 0; cap < 2; cap++)
            {
                float y = cap == 0 ? halfHeight : -halfHeight;
                var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
                int center = Add(new Vector3(0, y, 0), n);
                int ring = _v.Count;
                for (int s = 0; s <= segments; s++)
                {
                    float phi = 2f * MathF.PI * s / segments;
                    Add(new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r), n);
                }
                for (int s = 0; s < segments; s++) Tri(center, ring + s, ring + s + 1);
            }
        }

        public Mesh Build(string name)
        {
            var v = _v.ToArray();
            var n = _n.ToArray();
            var t = _t.ToArray();
            // Wind every triangle clockwise as seen from the side its normals face.
            for (int i = 0; i < t.Length; i += 3)
            {
                var cross = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                if (Vector3.Dot(cross, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
            var m = new Mesh { Name = name };
            m.SetGeometry(v, t, n);
            return m;
        }
    }
}
