using System.Numerics;

namespace Verdict.Engine;

/// <summary>How a clip's values move between keys.</summary>
public enum Interpolation
{
    /// <summary>A smooth curve through the keys (Catmull-Rom tangents; eases in and out at the ends of a clip that does not loop).</summary>
    Smooth,

    /// <summary>Straight lines between keys (steady motion: root motion, doors, mechanical parts).</summary>
    Linear,
}

/// <summary>What a track of a clip drives on its transform.</summary>
internal enum TrackKind : byte
{
    /// <summary>A rotation applied on top of the rest rotation, in the transform's own axes.</summary>
    Rotation,

    /// <summary>An offset added to the rest position, in the parent's axes.</summary>
    Position,

    /// <summary>A factor multiplying the rest scale, per axis.</summary>
    Scale,
}

/// <summary>
/// Keyed values over a clip's time: rotations as quaternions (x, y, z, w), vectors in x, y, z.
/// Cubic Hermite segments with Catmull-Rom tangents, built once when the clip is frozen.
/// </summary>
internal sealed class Curve
{
    private readonly List<(float Time, Vector4 Value)> _building = [];
    private float[] _times = [];
    private Vector4[] _values = [];
    private Vector4[] _tangents = [];

    public Curve(Interpolation interpolation, bool isRotation)
    {
        Interpolation = interpolation;
        IsRotation = isRotation;
    }

    public Interpolation Interpolation { get; }

    public bool IsRotation { get; }

    public int KeyCount => _times.Length;

    public bool HasBuildingKeys => _building.Count > 0;

    public void AddKey(float time, Vector4 value)
    {
        // A later key at the same time replaces the earlier one, so poses can be re-keyed.
        for (int i = 0; i < _building.Count; i++)
        {
            if (_building[i].Time == time)
            {
                _building[i] = (time, value);
                return;
            }
        }

        _building.Add((time, value));
    }

    /// <summary>
    /// Fixes the keys. A periodic curve repeats every <paramref name="length"/> seconds: a key at
    /// the length stands for the key at 0, and the segment after the last key runs on into the
    /// first key of the next pass.
    /// </summary>
    public void Freeze(float length, bool periodic)
    {
        _building.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        var keys = new List<(float Time, Vector4 Value)>(_building);
        if (periodic && keys.Count > 1 && keys[^1].Time >= length - 1e-5f && keys[0].Time <= 1e-5f)
        {
            keys.RemoveAt(keys.Count - 1);
        }

        if (IsRotation)
        {
            // Neighbouring keys on the same hemisphere, so each segment turns the short way.
            for (int i = 1; i < keys.Count; i++)
            {
                if (Vector4.Dot(keys[i].Value, keys[i - 1].Value) < 0f)
                {
                    keys[i] = (keys[i].Time, -keys[i].Value);
                }
            }
        }

        int n = keys.Count;
        var tangents = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            tangents[i] = Tangent(keys, i, length, periodic);
        }

        if (periodic && n > 1)
        {
            // Wrap keys one pass before and after, so any time in 0..length lies inside a segment.
            (float t, Vector4 v) last = keys[n - 1];
            (float t, Vector4 v) first = keys[0];
            _times = new float[n + 2];
            _values = new Vector4[n + 2];
            _tangents = new Vector4[n + 2];
            _times[0] = last.t - length;
            _values[0] = last.v;
            _tangents[0] = tangents[n - 1];
            for (int i = 0; i < n; i++)
            {
                _times[i + 1] = keys[i].Time;
                _values[i + 1] = keys[i].Value;
                _tangents[i + 1] = tangents[i];
            }

            _times[n + 1] = first.t + length;
            _values[n + 1] = first.v;
            _tangents[n + 1] = tangents[0];
            if (IsRotation)
            {
                for (int i = 1; i < _values.Length; i++)
                {
                    if (Vector4.Dot(_values[i], _values[i - 1]) < 0f)
                    {
                        _values[i] = -_values[i];
                        _tangents[i] = -_tangents[i];
                    }
                }
            }
        }
        else
        {
            _times = new float[n];
            _values = new Vector4[n];
            _tangents = tangents;
            for (int i = 0; i < n; i++)
            {
                _times[i] = keys[i].Time;
                _values[i] = keys[i].Value;
            }
        }

        _building.Clear();
    }

    /// <summary>The value at <paramref name="time"/> (held flat before the first key and after the last).</summary>
    public Vector4 Sample(float time)
    {
        float[] times = _times;
        int n = times.Length;
        if (n == 1 || time <= times[0])
        {
            return _values[0];
        }

        if (time >= times[n - 1])
        {
            return _values[n - 1];
        }

        // Binary search for the segment [lo, lo + 1] holding the time; curves have a few dozen keys at most.
        int lo = 0;
        int hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float t0 = times[lo];
        float h = times[lo + 1] - t0;
        float u = h > 0f ? (time - t0) / h : 0f;
        Vector4 p0 = _values[lo];
        Vector4 p1 = _values[lo + 1];
        if (Interpolation == Interpolation.Linear)
        {
            return p0 + ((p1 - p0) * u);
        }

        float u2 = u * u;
        float u3 = u2 * u;
        float h00 = (2f * u3) - (3f * u2) + 1f;
        float h10 = u3 - (2f * u2) + u;
        float h01 = (-2f * u3) + (3f * u2);
        float h11 = u3 - u2;
        return (p0 * h00) + (_tangents[lo] * (h10 * h)) + (p1 * h01) + (_tangents[lo + 1] * (h11 * h));
    }

    private Vector4 Tangent(List<(float Time, Vector4 Value)> keys, int i, float length, bool periodic)
    {
        int n = keys.Count;
        if (Interpolation == Interpolation.Linear || n < 2)
        {
            return Vector4.Zero;
        }

        float tPrev, tNext;
        Vector4 vPrev, vNext;
        if (periodic)
        {
            int ip = (i + n - 1) % n;
            int inx = (i + 1) % n;
            tPrev = keys[ip].Time - (ip >= i ? length : 0f);
            tNext = keys[inx].Time + (inx <= i ? length : 0f);
            vPrev = keys[ip].Value;
            vNext = keys[inx].Value;
        }
        else
        {
            // The ends of a one-shot clip ease in and out.
            if (i == 0 || i == n - 1)
            {
                return Vector4.Zero;
            }

            tPrev = keys[i - 1].Time;
            tNext = keys[i + 1].Time;
            vPrev = keys[i - 1].Value;
            vNext = keys[i + 1].Value;
        }

        if (IsRotation)
        {
            Vector4 v = keys[i].Value;
            vPrev = Vector4.Dot(vPrev, v) < 0f ? -vPrev : vPrev;
            vNext = Vector4.Dot(vNext, v) < 0f ? -vNext : vNext;
        }

        float dt = tNext - tPrev;
        return dt > 1e-6f ? (vNext - vPrev) / dt : Vector4.Zero;
    }
}

/// <summary>One animated property of one transform in a clip.</summary>
internal sealed class Track
{
    public Track(TrackKind kind, HumanBone? bone, string? path, Curve curve)
    {
        Kind = kind;
        Bone = bone;
        Path = path;
        Curve = curve;
    }

    public TrackKind Kind { get; }

    /// <summary>The humanoid bone driven, or null for a transform addressed by path.</summary>
    public HumanBone? Bone { get; }

    /// <summary>Path of names below the animated object ("" for the object itself), when not a bone.</summary>
    public string? Path { get; }

    public Curve Curve { get; }

    public string TargetName => Bone?.ToString() ?? (Path!.Length == 0 ? "(the object itself)" : Path);
}
