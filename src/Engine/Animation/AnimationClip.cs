/*
 * Holds keyframe data and turns it into poses. The fluent methods of AnimationClip sort the keys
 * and store them as tracks, and each track's Sample uses Segment to find the neighbouring keys and
 * interpolate. PoseMixer then blends several clips in a fixed order of calls: Begin with the root,
 * Add per clip with a time and weight, and Apply to write the weighted averages. Clips hold no
 * playback state or targets; the mixer resolves track paths to objects and caches them per clip.
 */
using System.Numerics;

namespace Velkoran.Engine;

public enum WrapMode
{
    /// <summary>Take the clip's own mode (for a clip: play once).</summary>
    Default,
    /// <summary>Play to the end, hold the last pose, stop.</summary>
    Once,
    /// <summary>
    /// Starts again from the beginning after each pass, so it has no end of its own and plays until
    /// stopped or faded out.
    /// </summary>
    Loop,
    /// <summary>
    /// Runs forwards, then backwards, so a full cycle lasts twice the clip's length.
    /// </summary>
    PingPong,
    /// <summary>Play to the end and keep holding the last pose while still counting as playing.</summary>
    ClampForever,
}

public enum TransformProperty { Position, Rotation, Scale }

/// <summary>Keys on a local position, rotation or scale of the object at <see cref="Path"/> below the animated one ("" for itself).</summary>
public sealed class TransformTrack
{
    /// <summary>
    /// Expects at least one key, times in ascending order and as many values as times. AddTransform
    /// sees to this, and Sample depends on it.
    /// </summary>
    internal TransformTrack(string path, TransformProperty property, float[] times, Vector4[] values)
    {
        Path = path;
        Property = property;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    public TransformProperty Property { get; }
    public float[] Times { get; }
    /// <summary>Vectors in x, y, z (w unused); rotations as quaternions (x, y, z, w).</summary>
    public Vector4[] Values { get; }

    public Vector4 Sample(float t)
    {
        var i = AnimationClip.Segment(Times, t, out var f);
        // A fraction of 0 means the time is on a key or outside the keyed range. The key's value
        // is then returned as it is, and there may be no next key to read.
        if (f <= 0f || i + 1 >= Values.Length) return Values[i];
        if (Property == TransformProperty.Rotation)
        {
            var a = ToQ(Values[i]);
            var b = ToQ(Values[i + 1]);
            var q = Quaternion.Slerp(a, b, f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(Values[i], Values[i + 1], f);
    }

    internal static Quaternion ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>Keys on a float that the clip hands to <see cref="Setter"/> with the object at <see cref="Path"/>: alpha, fill, a colour channel.</summary>
public sealed class FloatTrack
{
    internal FloatTrack(string path, Action<GameObject, float> setter, float[] times, float[] values)
    {
        Path = path;
        Setter = setter;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    /// <summary>
    /// Also part of the mixer's blending key: two clips blend on this value only if their setters
    /// compare equal. Otherwise both setters are called in turn.
    /// </summary>
    public Action<GameObject, float> Setter { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    public float Sample(float t)
    {
        var i = AnimationClip.Segment(Times, t, out var f);
        if (f <= 0f || i + 1 >= Values.Length) return Values[i];
        // Keys 10 and 20 with a fraction of 0.25 give 12.5.
        return Values[i] + (Values[i + 1] - Values[i]) * f;
    }
}

/// <summary>Keys on a colour that the clip hands to <see cref="Setter"/>: an image's or a label's tint, a fade panel.</summary>
public sealed class ColorTrack
{
    internal ColorTrack(string path, Action<GameObject, Color> setter, float[] times, Vector4[] values)
    {
        Path = path;
        Setter = setter;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    public Action<GameObject, Color> Setter { get; }
    public float[] Times { get; }
    /// <summary>Red, green, blue, alpha.</summary>
    public Vector4[] Values { get; }

    public Vector4 Sample(float t)
    {
        var i = AnimationClip.Segment(Times, t, out var f);
        if (f <= 0f || i + 1 >= Values.Length) return Values[i];
        return Vector4.Lerp(Values[i], Values[i + 1], f);
    }
}

/// <summary>A method called when playback passes <see cref="Time"/>, given the animated object.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, Action<GameObject> handler, string name = "")
    {
        Time = time;
        Handler = handler;
        Name = name;
    }

    public float Time { get; }
    public Action<GameObject> Handler { get; }
    public string Name { get; }
}

/// <summary>
/// A named, keyframed clip. Clips are shared assets: many objects may play one clip; tracks find their targets by
/// path below the object that plays them. Keys interpolate linearly (rotations spherically).
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Null means the length is worked out from the keys and events.
    /// </summary>
    private float? _length;
    private readonly List<TransformTrack> _transformTracks = new();
    private readonly List<FloatTrack> _floatTracks = new();
    private readonly List<ColorTrack> _colorTracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float? length = null, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        // A negative or non-finite length is treated as not given, so it falls back to the
        // computed one.
        _length = length is { } l && float.IsFinite(l) && l >= 0f ? l : null;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }
    /// <summary>The given length, or the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length.HasValue) return _length.Value;
            var l = 0f;
            // The last time is the largest because keys are sorted when added, and it exists
            // because a track without keys is not stored. The result is not cached, so keys and
            // events added later lengthen the clip.
            foreach (var t in _transformTracks) l = MathF.Max(l, t.Times[^1]);
            foreach (var t in _floatTracks) l = MathF.Max(l, t.Times[^1]);
            foreach (var t in _colorTracks) l = MathF.Max(l, t.Times[^1]);
            foreach (var e in _events) l = MathF.Max(l, e.Time);
            return l;
        }
        // An invalid value leaves the earlier setting in place. Once a length has been set, the
        // clip does not go back to computing it.
        set => _length = float.IsFinite(value) && value >= 0f ? value : _length;
    }

    public IReadOnlyList<TransformTrack> TransformTracks => _transformTracks;
    public IReadOnlyList<FloatTrack> FloatTracks => _floatTracks;
    public IReadOnlyList<ColorTrack> ColorTracks => _colorTracks;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys) =>
        AddTransform(path, TransformProperty.Position, keys.Select(k => (k.time, new Vector4(k.value, 0f))).ToArray());

    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys) =>
        AddTransform(path, TransformProperty.Scale, keys.Select(k => (k.time, new Vector4(k.value, 0f))).ToArray());

    public AnimationClip Rotation(string path, params (float time, Quaternion value)[] keys) =>
        AddTransform(path, TransformProperty.Rotation, keys.Select(k =>
        {
            // Interpolation and the sign test between neighbouring keys expect unit quaternions,
            // so keys of another length are normalised first.
            var q = Quaternion.Normalize(k.value);
            return (k.time, new Vector4(q.X, q.Y, q.Z, q.W));
        }).ToArray());

    /// <summary>Rotation keys given as Euler angles in degrees.</summary>
    public AnimationClip Euler(string path, params (float time, Vector3 degrees)[] keys) =>
        Rotation(path, keys.Select(k => (k.time, MathUtil.Euler(k.degrees))).ToArray());

    public AnimationClip Float(string path, Action<GameObject, float> setter, params (float time, float value)[] keys)
    {
        // A track without keys would break Length and Segment, which read the first or last time
        // unchecked, so it is not added.
        if (keys.Length == 0) return this;
        // OrderBy is stable: two keys at the same time keep the order they were given in. That
        // allows a sudden jump, with the old value first and the new one second.
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _floatTracks.Add(new FloatTrack(path ?? "", setter, sorted.Select(k => k.time).ToArray(), sorted.Select(k => k.value).ToArray()));
        return this;
    }

    public AnimationClip Color(string path, Action<GameObject, Color> setter, params (float time, Color value)[] keys)
    {
        if (keys.Length == 0) return this;
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _colorTracks.Add(new ColorTrack(path ?? "", setter, sorted.Select(k => k.time).ToArray(),
            sorted.Select(k => new Vector4(k.value.R, k.value.G, k.value.B, k.value.A)).ToArray()));
        return this;
    }

    public AnimationClip Event(float time, Action<GameObject> handler, string name = "")
    {
        _events.Add(new AnimationEvent(time, handler, name));
        // List.Sort is not stable, so events at the same time have no guaranteed order among
        // themselves.
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private AnimationClip AddTransform(string path, TransformProperty property, (float time, Vector4 value)[] keys)
    {
        if (keys.Length == 0) return this;
        var sorted = keys.OrderBy(k => k.time).ToArray();
        // A quaternion and its negative are the same rotation, but blending towards the one with a
        // negative dot product turns the long way round. Keys are compared in order, each with a
        // neighbour that may itself have been flipped already, so the signs agree along the whole
        // track.
        if (property == TransformProperty.Rotation)
        {
            // Take the short way between neighbouring keys.
            for (var i = 1; i < sorted.Length; i++)
                if (Vector4.Dot(sorted[i - 1].value, sorted[i].value) < 0f) sorted[i].value = -sorted[i].value;
        }
        _transformTracks.Add(new TransformTrack(path ?? "", property, sorted.Select(k => k.time).ToArray(), sorted.Select(k => k.value).ToArray()));
        return this;
    }

    /// <summary>Index of the key at or before <paramref name="t"/> and the fraction to the next one.</summary>
    internal static int Segment(float[] times, float t, out float f)
    {
        f = 0f;
        // Times before the first key or after the last give that key with fraction 0, so tracks
        // hold their end values and do not extrapolate.
        if (t <= times[0] || times.Length == 1) return 0;
        if (t >= times[^1]) return times.Length - 1;
        int lo = 0, hi = times.Length - 1;
        // Binary search that keeps times[lo] <= t < times[hi]. For times 0, 1, 3 and t = 2 it ends
        // at lo = 1 with fraction 0.5. At a doubled key time it settles on the later key.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        var span = times[hi] - times[lo];
        // Guards the division when two keys all but coincide, and then takes the later one.
        f = span > 1e-9f ? (t - times[lo]) / span : 1f;
        return lo;
    }

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s)";
}

/// <summary>Blends weighted clip samples onto an object tree and applies them.</summary>
internal sealed class PoseMixer
{
    /// <summary>
    /// Running total for one property of one object, built up over the clips added since Begin.
    /// </summary>
    private struct Acc
    {
        public Vector4 Sum;
        public float Weight;
        /// <summary>
        /// The first rotation added, used as the sign reference for those that follow.
        /// </summary>
        public Vector4 First;
        public bool HasFirst;
    }

    private readonly Dictionary<(Transform, TransformProperty), Acc> _transforms = new();
    private readonly Dictionary<(GameObject, Action<GameObject, float>), (float sum, float weight)> _floats = new();
    private readonly Dictionary<(GameObject, Action<GameObject, Color>), (Vector4 sum, float weight)> _colors = new();
    /// <summary>
    /// Targets per clip, index by index with its tracks as they stood when bound. Null marks a path
    /// that was not found.
    /// </summary>
    private readonly Dictionary<AnimationClip, (Transform?[] t, GameObject?[] f, GameObject?[] c)> _bindings = new();
    private Transform? _root;

    public void Begin(Transform root)
    {
        // Cached targets belong to the tree under one root, so another root makes them useless.
        // For the same root they survive from frame to frame, which saves the path searches.
        if (_root != root) _bindings.Clear();
        _root = root;
        _transforms.Clear();
        _floats.Clear();
        _colors.Clear();
    }

    /// <summary>Forgets cached targets (after the hierarchy under the root changed).</summary>
    public void Rebind() => _bindings.Clear();

    private (Transform?[] t, GameObject?[] f, GameObject?[] c) Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b) && Valid(b)) return b;
        var root = _root!;
        var t = clip.TransformTracks.Select(tr => Resolve(root, tr.Path)).ToArray();
        var f = clip.FloatTracks.Select(tr => Resolve(root, tr.Path)?.GameObject).ToArray();
        var c = clip.ColorTracks.Select(tr => Resolve(root, tr.Path)?.GameObject).ToArray();
        b = (t, f, c);
        _bindings[clip] = b;
        return b;
    }

    private static bool Valid((Transform?[] t, GameObject?[] f, GameObject?[] c) b)
    {
        // A null entry passes as valid, so a missing path is not searched for again on every
        // frame.
        foreach (var x in b.t) if (x != null && !x.GameObject.IsAlive) return false;
        foreach (var x in b.f) if (x != null && !x.IsAlive) return false;
        foreach (var x in b.c) if (x != null && !x.IsAlive) return false;
        return true;
    }

    private static Transform? Resolve(Transform root, string path) =>
        string.IsNullOrEmpty(path) ? root : root.Find(path) ?? root.FindDeep(path);

    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        var (targets, floatTargets, colorTargets) = Bind(clip);
        var tracks = clip.TransformTracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target == null) continue;
            var v = tracks[i].Sample(time);
            var key = (target, tracks[i].Property);
            // On a miss acc is all zeros with HasFirst false, which is the right start for a sum.
            _transforms.TryGetValue(key, out var acc);
            // Opposite signs for nearly the same rotation would cancel in the sum, so each sample
            // is flipped to the side of the first one.
            if (tracks[i].Property == TransformProperty.Rotation && acc.HasFirst && Vector4.Dot(acc.First, v) < 0f) v = -v;
            if (!acc.HasFirst) { acc.First = v; acc.HasFirst = true; }
            acc.Sum += v * weight;
            acc.Weight += weight;
            // Acc is a struct, so the changed copy has to be written back.
            _transforms[key] = acc;
        }
        var ft = clip.FloatTracks;
        for (var i = 0; i < ft.Count; i++)
        {
            var go = floatTargets[i];
            if (go == null) continue;
            var key = (go, ft[i].Setter);
            _floats.TryGetValue(key, out var acc);
            _floats[key] = (acc.sum + ft[i].Sample(time) * weight, acc.weight + weight);
        }
        var ct = clip.ColorTracks;
        for (var i = 0; i < ct.Count; i++)
        {
            var go = colorTargets[i];
            if (go == null) continue;
            var key = (go, ct[i].Setter);
            _colors.TryGetValue(key, out var acc);
            _colors[key] = (acc.sum + ct[i].Sample(time) * weight, acc.weight + weight);
        }
    }

    public void Apply(Log log)
    {
        foreach (var ((t, prop), acc) in _transforms)
        {
            if (acc.Weight <= 0f || !t.GameObject.IsAlive) continue;
            // Dividing by the total weight makes weights relative. Positions 0 and 4 with weights
            // 0.5 and 1 give 4 / 1.5, about 2.67, while a lone clip at weight 0.2 still shows its
            // full pose.
            var v = acc.Sum / acc.Weight;
            switch (prop)
            {
                case TransformProperty.Position: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TransformProperty.Scale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default:
                    var q = TransformTrack.ToQ(v);
                    // Rotations are averaged by component and then normalised. If they cancel to
                    // almost nothing there is no direction left to normalise, and the object keeps
                    // its current rotation.
                    if (q.LengthSquared() > 1e-12f) t.LocalRotation = Quaternion.Normalize(q);
                    break;
            }
        }
        foreach (var ((go, setter), (sum, weight)) in _floats)
        {
            // Checked again here because a setter called earlier in this pass may have destroyed
            // the object.
            if (weight <= 0f || !go.IsAlive) continue;
            // Setters are supplied by the clip's creator. One that throws is logged, and the
            // remaining values are still applied.
            try { setter(go, sum / weight); }
            catch (Exception ex) { log.Error($"Animated value on '{go.Transform.Path}' failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        foreach (var ((go, setter), (sum, weight)) in _colors)
        {
            if (weight <= 0f || !go.IsAlive) continue;
            var v = sum / weight;
            try { setter(go, new Color(v.X, v.Y, v.Z, v.W)); }
            catch (Exception ex) { log.Error($"Animated colour on '{go.Transform.Path}' failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
