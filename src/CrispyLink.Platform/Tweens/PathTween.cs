using System.Numerics;

namespace CrispyLink.Platform.Tweens;

/// <summary>
/// Moves a position through a list of points, along straight segments or a Catmull-Rom curve.
/// The path starts where the target is when the delay is over and then runs through the
/// waypoints in order (a first waypoint equal to that position is not repeated). With
/// <see cref="ConstantSpeed"/> (the default) progress is measured along the path's length, so the
/// target moves at one speed whatever the segment lengths; otherwise every segment takes the
/// same time.
/// </summary>
public sealed class PathTween : Tween
{
    private const int SamplesPerCurveSegment = 24;

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private Vector3[] _points = Array.Empty<Vector3>();
    // Arc length table: for sample k, the path parameter (segment index + fraction) and the length so far.
    private float[] _sampleParam = Array.Empty<float>();
    private float[] _sampleLength = Array.Empty<float>();

    internal PathTween(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration, PathType type)
        : base(runner, duration)
    {
        if (waypoints.Length == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        _getter = getter;
        _setter = setter;
        _waypoints = waypoints.ToArray();
        PathType = type;
    }

    public PathType PathType { get; }

    public bool ConstantSpeed { get; private set; } = true;

    /// <summary>The points the path runs through, the start position first (known once the tween started).</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Length of the whole path in world units (known once the tween started).</summary>
    public float PathLength => _sampleLength.Length > 0 ? _sampleLength[^1] : 0f;

    /// <summary>Chooses constant speed along the path (true) or equal time per segment (false).</summary>
    public PathTween SetConstantSpeed(bool constantSpeed)
    {
        ConstantSpeed = constantSpeed;
        return this;
    }

    protected override void Startup()
    {
        var start = _getter();
        int skip = Vector3.DistanceSquared(start, _waypoints[0]) < 1e-10f ? 1 : 0;
        _points = new Vector3[_waypoints.Length + 1 - skip];
        _points[0] = start;
        Array.Copy(_waypoints, skip, _points, 1, _waypoints.Length - skip);
        BuildLengthTable();
    }

    protected override void Apply(double cycleTime, long cycle, bool callbacks) => _setter(PositionAt(EasedProgress(cycleTime)));

    /// <summary>The position at a progress along the path, 0 (start) … 1 (last waypoint).</summary>
    public Vector3 PositionAt(float progress)
    {
        if (_points.Length == 0) Startup();
        int segments = _points.Length - 1;
        if (segments == 0) return _points[0];
        float param;
        if (ConstantSpeed && PathLength > 0)
        {
            float target = Math.Clamp(progress, 0, 1) * PathLength;
            int hi = Array.BinarySearch(_sampleLength, target);
            if (hi >= 0) param = _sampleParam[hi];
            else
            {
                hi = ~hi;
                if (hi >= _sampleLength.Length) param = segments;
                else
                {
                    int lo = Math.Max(0, hi - 1);
                    float span = _sampleLength[hi] - _sampleLength[lo];
                    float f = span > 0 ? (target - _sampleLength[lo]) / span : 0;
                    param = _sampleParam[lo] + (_sampleParam[hi] - _sampleParam[lo]) * f;
                }
            }
        }
        else param = Math.Clamp(progress, 0, 1) * segments;
        return Evaluate(param);
    }

    /// <summary>The point at a path parameter: segment index plus the fraction inside it.</summary>
    private Vector3 Evaluate(float param)
    {
        int segments = _points.Length - 1;
        int i = Math.Min((int)MathF.Floor(param), segments - 1);
        float u = param - i;
        var p1 = _points[i];
        var p2 = _points[i + 1];
        if (PathType == PathType.Linear) return p1 + (p2 - p1) * u;
        // End tangents: the curve continues the first and last segment in a straight line.
        var p0 = i > 0 ? _points[i - 1] : p1 - (p2 - p1);
        var p3 = i + 2 < _points.Length ? _points[i + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }

    private void BuildLengthTable()
    {
        int segments = _points.Length - 1;
        int perSegment = PathType == PathType.Linear ? 1 : SamplesPerCurveSegment;
        int count = segments * perSegment + 1;
        _sampleParam = new float[count];
        _sampleLength = new float[count];
        if (segments == 0) return;
        var previous = _points[0];
        float total = 0;
        for (int k = 1; k < count; k++)
        {
            float param = (float)k / perSegment;
            var point = Evaluate(param);
            total += Vector3.Distance(previous, point);
            previous = point;
            _sampleParam[k] = param;
            _sampleLength[k] = total;
        }
    }
}
