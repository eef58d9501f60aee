using System.Numerics;

namespace Engine.Animation;

/// <summary>One key of a curve: a time in seconds and a value (a local position, or Euler angles in degrees).</summary>
[Serializable]
public sealed class VectorKey
{
    public float Time;
    public Vector3 Value;

    public VectorKey() { }
    public VectorKey(float time, Vector3 value) { Time = time; Value = value; }
}

/// <summary>The keys of one transform of a clip, found by its path under the animator (child names joined by '/').</summary>
[Serializable]
public sealed class BoneCurve
{
    public string Path = "";
    /// <summary>Local position keys; none leaves the position alone.</summary>
    public List<VectorKey> Positions = new();
    /// <summary>Local rotation keys as Euler angles in degrees; none leaves the rotation alone.</summary>
    public List<VectorKey> Rotations = new();

    [NonSerialized] Quaternion[]? _rotations;

    internal Vector3 SamplePosition(float time) => Sample(Positions, time);

    internal Quaternion SampleRotation(float time)
    {
        var keys = Rotations;
        if (_rotations is null || _rotations.Length != keys.Count)
        {
            var q = new Quaternion[keys.Count];
            for (int i = 0; i < q.Length; i++) q[i] = MathUtil.Euler(keys[i].Value);
            _rotations = q;
        }
        if (Locate(keys, time, out int i1, out float f)) return _rotations[i1];
        return Quaternion.Normalize(Quaternion.Slerp(_rotations[i1], _rotations[i1 + 1], f));
    }

    /// <summary>Forgets cached values after the keys were edited in code.</summary>
    public void Invalidate() => _rotations = null;

    static Vector3 Sample(List<VectorKey> keys, float time)
    {
        if (Locate(keys, time, out int i, out float f)) return keys[i].Value;
        return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, f);
    }

    /// <summary>
    /// True with the key itself when <paramref name="time"/> is outside the keys (or there is one key); otherwise the
    /// key before the time and the fraction of the way to the next one.
    /// </summary>
    static bool Locate(List<VectorKey> keys, float time, out int index, out float fraction)
    {
        int n = keys.Count;
        fraction = 0f;
        if (n == 1 || time <= keys[0].Time) { index = 0; return true; }
        if (time >= keys[n - 1].Time) { index = n - 1; return true; }
        index = Find(keys, time);
        float span = keys[index + 1].Time - keys[index].Time;
        fraction = span > 0f ? (time - keys[index].Time) / span : 0f;
        return false;
    }

    /// <summary>The last key at or before <paramref name="time"/> (keys are sorted by time).</summary>
    static int Find(List<VectorKey> keys, float time)
    {
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return lo;
    }
}

/// <summary>An animation: key curves of local positions and rotations of transforms by path. A content asset.</summary>
public sealed class AnimationClip : SettingsAsset
{
    /// <summary>Seconds; a state's normalized time is its time over this length.</summary>
    public float Length = 1f;
    public List<BoneCurve> Curves = new();
}
