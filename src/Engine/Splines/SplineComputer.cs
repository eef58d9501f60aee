/*
 * Evaluates a spline through control points and converts between percent along it and distance in
 * world units. Evaluation finds the segment for a percent, gathers the four positions around it,
 * interpolates in local space and takes the result to world space through the object's transform.
 * Length, travel and projection instead read two parallel arrays of world samples and summed
 * lengths, which EnsureTable rebuilds on demand. Edits that move the curve only mark that table
 * dirty, so several in a row cost one rebuild at the next query. Evaluation itself does not touch
 * the table, which lets the rebuild call it.
 */
using System.Numerics;

namespace Engine.Splines;

public enum SplineType { CatmullRom = 0, Linear = 1 }

public enum SplineSpace { World = 0, Local = 1 }

/// <summary>Which way along a spline; level data stores 1 and -1.</summary>
public enum SplineDirection { Forward = 1, Backward = -1 }

/// <summary>A control point: position and the normal that gives the spline's up there.</summary>
[Serializable]
public struct SplinePoint
{
    public Vector3 Position;
    public Vector3 Normal;

    public SplinePoint(Vector3 position) : this(position, Vector3.UnitY) { }
    public SplinePoint(Vector3 position, Vector3 normal) { Position = position; Normal = normal; }
}

/// <summary>A point on a spline in world space, with the percent it was taken at.</summary>
public readonly struct SplineSample
{
    public SplineSample(Vector3 position, Vector3 forward, Vector3 up, double percent)
    {
        Position = position;
        Forward = forward;
        Up = up;
        Percent = percent;
    }

    public Vector3 Position { get; }
    /// <summary>Unit tangent in the direction of growing percent.</summary>
    public Vector3 Forward { get; }
    /// <summary>Unit up: the interpolated normal made square to the forward direction.</summary>
    public Vector3 Up { get; }
    /// <summary>
    /// Up cross forward in this order: up +Y with forward +Z gives +X.
    /// </summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));
    public double Percent { get; }
    public Quaternion Rotation => MathUtil.LookRotation(Forward, Up);
}

/// <summary>
/// A spline through control points stored in the object's local space. Percent runs from 0 to 1 evenly over the
/// segments (each segment gets the same share, whatever its length); lengths and travel by distance use a table of
/// samples kept in world space, rebuilt when the points or the object's pose change.
/// </summary>
public sealed class SplineComputer : Component
{
    const int SamplesPerSegment = 16;

    [SerializeField] SplinePoint[] _points = Array.Empty<SplinePoint>();
    [SerializeField] SplineType _type = SplineType.CatmullRom;
    [SerializeField] bool _closed;

    /// <summary>
    /// Same length as _samples: entry i is the summed length from the start to sample i, and both
    /// stand for percent i / (count - 1). Because sums never decrease, the array can be searched by
    /// halving.
    /// </summary>
    [NonSerialized] float[] _cumulative = Array.Empty<float>();
    [NonSerialized] Vector3[] _samples = Array.Empty<Vector3>();
    [NonSerialized] bool _tableDirty = true;
    /// <summary>
    /// The transform's pose version at the last rebuild; the samples are in world space, so a moved
    /// object makes them stale even when no point changed.
    /// </summary>
    [NonSerialized] uint _tablePose = uint.MaxValue;

    public SplineType Type
    {
        get => _type;
        set { _type = value; _tableDirty = true; }
    }

    public bool IsClosed => _closed;
    /// <summary>
    /// Closing adds a segment, so a percent kept from before lands elsewhere: with 4 points, 0.5
    /// moves from the middle of segment 1 to the start of segment 2.
    /// </summary>
    public void Close() { _closed = true; _tableDirty = true; }
    public void Break() { _closed = false; _tableDirty = true; }

    public int PointCount => _points.Length;

    /// <summary>
    /// A closed spline has one more segment, from the last point back to the first: 4 points give 3
    /// segments open and 4 closed. Fewer than two points give none.
    /// </summary>
    int SegmentCount => _points.Length < 2 ? 0 : _closed ? _points.Length : _points.Length - 1;

    // ---- points -----------------------------------------------------------------------------------

    public SplinePoint GetPoint(int index, SplineSpace space = SplineSpace.World)
    {
        var p = _points[index];
        return space == SplineSpace.Local ? p : new SplinePoint(Transform.TransformPoint(p.Position), NormalToWorld(p.Normal));
    }

    /// <summary>A copy of the control points.</summary>
    public SplinePoint[] GetPoints(SplineSpace space = SplineSpace.World)
    {
        var result = new SplinePoint[_points.Length];
        for (int i = 0; i < result.Length; i++) result[i] = GetPoint(i, space);
        return result;
    }

    /// <summary>Replaces every control point.</summary>
    public void SetPoints(IReadOnlyList<SplinePoint> points, SplineSpace space = SplineSpace.World)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Converted into a new array before the swap, so later changes to the caller's list do not
        // reach the spline, and an exception on the way leaves the old points in place.
        var copy = new SplinePoint[points.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = ToLocal(points[i], space);
        _points = copy;
        _tableDirty = true;
    }

    public void SetPointPosition(int index, Vector3 position, SplineSpace space = SplineSpace.World)
    {
        _points[index].Position = space == SplineSpace.Local ? position : Transform.InverseTransformPoint(position);
        _tableDirty = true;
    }

    public void SetPointNormal(int index, Vector3 normal, SplineSpace space = SplineSpace.World)
    {
        // The table is left as it is, since it holds positions only and normals do not affect
        // lengths.
        _points[index].Normal = space == SplineSpace.Local ? normal : Vector3.Normalize(Transform.InverseTransformDirection(normal));
    }

    SplinePoint ToLocal(SplinePoint p, SplineSpace space) =>
        space == SplineSpace.Local ? p : new SplinePoint(Transform.InverseTransformPoint(p.Position), Transform.InverseTransformDirection(p.Normal));

    Vector3 NormalToWorld(Vector3 n) => Transform.TransformDirection(n);

    // ---- evaluation -------------------------------------------------------------------------------

    public Vector3 EvaluatePosition(double percent)
    {
        if (_points.Length == 0) return Transform.Position;
        return Transform.TransformPoint(LocalPosition(percent));
    }

    /// <summary>Position, forward and up at <paramref name="percent"/> (clamped to [0, 1]).</summary>
    public SplineSample Evaluate(double percent)
    {
        percent = Math.Clamp(percent, 0.0, 1.0);
        var tr = Transform;
        // Without a segment there is no tangent, so with no point or a single one the forward
        // comes from the object.
        if (_points.Length == 0) return new SplineSample(tr.Position, tr.Forward, tr.Up, percent);
        if (_points.Length == 1)
            return new SplineSample(tr.TransformPoint(_points[0].Position), tr.Forward, SafeNormal(NormalToWorld(_points[0].Normal)), percent);

        Locate(percent, out int seg, out float t);
        GetSegment(seg, out var p0, out var p1, out var p2, out var p3);
        Vector3 pos, tangent;
        if (_type == SplineType.Linear)
        {
            pos = Vector3.Lerp(p1, p2, t);
            tangent = p2 - p1;
        }
        else
        {
            pos = CatmullRom(p0, p1, p2, p3, t);
            tangent = CatmullRomTangent(p0, p1, p2, p3, t);
            // The curve's tangent can vanish where the neighbours coincide: a closed spline of two
            // points has p0 equal to p2, so it is zero at t = 0. The straight line between the
            // segment's ends then gives the direction.
            if (tangent.LengthSquared() < 1e-12f) tangent = p2 - p1;
        }
        // Wraps to point 0 for the closing segment, matching p2 in GetSegment.
        int i2 = (seg + 1) % _points.Length;
        Vector3 normal = Vector3.Lerp(_points[seg].Normal, _points[i2].Normal, t);

        Vector3 forward = tr.TransformDirection(tangent).NormalizedOrZero();
        // Still zero when the segment's two ends coincide.
        if (forward == Vector3.Zero) forward = tr.Forward;
        Vector3 up = NormalToWorld(normal);
        // Takes out the part of the normal that runs along forward, leaving up square to it. A
        // normal parallel to forward leaves almost nothing to normalise, so a perpendicular is
        // picked instead.
        up -= Vector3.Dot(up, forward) * forward;
        up = up.LengthSquared() < 1e-10f ? AnyPerpendicular(forward) : Vector3.Normalize(up);
        return new SplineSample(tr.TransformPoint(pos), forward, up, percent);
    }

    static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n);

    static Vector3 AnyPerpendicular(Vector3 f)
    {
        // A nearly vertical f is crossed with X, because its cross product with Y would be close
        // to zero. A forward of +Z gives +Y in the end, and a forward of +Y gives +X.
        var c = Vector3.Cross(f, MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(Vector3.Cross(c, f));
    }

    Vector3 LocalPosition(double percent)
    {
        // A single point has no segments, and Locate would return index -1; the caller has already
        // dealt with an empty spline.
        if (_points.Length == 1) return _points[0].Position;
        Locate(Math.Clamp(percent, 0.0, 1.0), out int seg, out float t);
        GetSegment(seg, out var p0, out var p1, out var p2, out var p3);
        return _type == SplineType.Linear ? Vector3.Lerp(p1, p2, t) : CatmullRom(p0, p1, p2, p3, t);
    }

    /// <summary>
    /// Needs at least one segment and a percent within [0, 1]. With 3 segments, 0.5 gives segment 1
    /// at t = 0.5, while 1.0 gives u = 3, which is capped to segment 2 at t = 1 so the end stays on
    /// the last segment.
    /// </summary>
    void Locate(double percent, out int segment, out float t)
    {
        int segs = SegmentCount;
        double u = percent * segs;
        segment = Math.Min((int)u, segs - 1);
        t = (float)(u - segment);
    }

    void GetSegment(int seg, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int n = _points.Length;
        p1 = _points[seg].Position;
        p2 = _points[(seg + 1) % n].Position;
        if (_closed)
        {
            // Adding n keeps the remainder from going negative: segment 0 of 4 points takes point
            // 3 as its predecessor.
            p0 = _points[(seg - 1 + n) % n].Position;
            p3 = _points[(seg + 2) % n].Position;
        }
        else
        {
            // Open ends repeat their end point, so the curve starts and stops exactly on it.
            p0 = seg > 0 ? _points[seg - 1].Position : p1;
            p3 = seg + 2 < n ? _points[seg + 2].Position : p2;
        }
    }

    /// <summary>
    /// Gives p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the bend. The tangents there are (p2
    /// - p0) / 2 and (p3 - p1) / 2, so neighbouring segments meet without a kink.
    /// </summary>
    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Derivative of CatmullRom by t, not of unit length.
    /// </summary>
    static Vector3 CatmullRomTangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);

    // ---- lengths ----------------------------------------------------------------------------------

    /// <summary>World-space length of the spline between two percents (negative when <paramref name="to"/> comes first).</summary>
    public float CalculateLength(double from = 0.0, double to = 1.0)
    {
        EnsureTable();
        return DistanceAt(to) - DistanceAt(from);
    }

    /// <summary>The percent <paramref name="distance"/> world units away from <paramref name="from"/>, clamped to the ends.</summary>
    public double Travel(double from, float distance, SplineDirection direction = SplineDirection.Forward)
    {
        EnsureTable();
        // A negative distance runs against the direction. Both conversions clamp, so travel stops
        // at the ends on a closed spline too instead of going round.
        float d = DistanceAt(from) + (direction == SplineDirection.Backward ? -distance : distance);
        return PercentAtDistance(d);
    }

    /// <summary>The percent at <paramref name="distance"/> world units from the start.</summary>
    public double PercentAtDistance(float distance)
    {
        EnsureTable();
        int count = _cumulative.Length;
        if (count < 2) return 0.0;
        float total = _cumulative[count - 1];
        if (distance <= 0f || total <= 0f) return 0.0;
        if (distance >= total) return 1.0;
        // The search keeps _cumulative[lo] <= distance < _cumulative[hi], which the two returns
        // above make true at the start.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = _cumulative[hi] - _cumulative[lo];
        double f = span > 0f ? (distance - _cumulative[lo]) / span : 0.0;
        // Entries are evenly spaced in percent, not in length: with 33 entries, lo = 8 and f = 0.5
        // give 8.5 / 32 = 0.265625.
        return (lo + f) / (count - 1);
    }

    /// <summary>
    /// Inverse of PercentAtDistance; reads the table as it stands, so callers run EnsureTable
    /// first.
    /// </summary>
    float DistanceAt(double percent)
    {
        int count = _cumulative.Length;
        if (count < 2) return 0f;
        double u = Math.Clamp(percent, 0.0, 1.0) * (count - 1);
        // Capped so that i + 1 stays inside the table: at percent 1 with 33 entries, i is 31 and f
        // is 1.
        int i = Math.Min((int)u, count - 2);
        float f = (float)(u - i);
        return _cumulative[i] + (_cumulative[i + 1] - _cumulative[i]) * f;
    }

    /// <summary>The sample of the spline nearest to <paramref name="worldPoint"/>.</summary>
    public SplineSample Project(Vector3 worldPoint)
    {
        EnsureTable();
        int count = _samples.Length;
        if (count < 2) return Evaluate(0.0);
        double best = 0.0;
        float bestDist = float.MaxValue;
        for (int i = 0; i < count - 1; i++)
        {
            Vector3 a = _samples[i], ab = _samples[i + 1] - a;
            float len2 = ab.LengthSquared();
            // Nearest point on the straight piece between two samples, as a fraction held to its
            // ends; coincident samples use the first.
            float f = len2 > 0f ? Mathf.Clamp01(Vector3.Dot(worldPoint - a, ab) / len2) : 0f;
            float d = Vector3.DistanceSquared(worldPoint, a + ab * f);
            // The strict comparison keeps the earliest of equally near places. The percent found
            // comes from the straight pieces, so the sample returned is a close approximation on a
            // curved spline.
            if (d < bestDist) { bestDist = d; best = (i + f) / (count - 1); }
        }
        return Evaluate(best);
    }

    void EnsureTable()
    {
        uint pose = Transform.PoseVersion;
        if (!_tableDirty && pose == _tablePose) return;
        int segs = SegmentCount;
        // The extra entry is the far end of the last segment: 3 segments give 49 samples.
        int count = segs == 0 ? 0 : segs * SamplesPerSegment + 1;
        if (_samples.Length != count)
        {
            _samples = new Vector3[count];
            _cumulative = new float[count];
        }
        float sum = 0f;
        for (int i = 0; i < count; i++)
        {
            _samples[i] = EvaluatePosition(i / (double)(count - 1));
            // Adds straight distances between samples, so a curved spline measures slightly short.
            if (i > 0) sum += Vector3.Distance(_samples[i - 1], _samples[i]);
            _cumulative[i] = sum;
        }
        _tableDirty = false;
        _tablePose = pose;
    }
}
