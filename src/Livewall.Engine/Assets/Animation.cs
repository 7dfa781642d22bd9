/*
 * Turns JSON keyframe data into clips and plays them on object trees. Parsing builds one track per
 * animated property, and a clip groups tracks under a length and wrap mode. Both components
 * delegate to a player that resolves each track's path to a transform once, when playback starts.
 * On each update it adds scaled frame time to an unwrapped clock, wraps that into clip time,
 * evaluates each track and writes the value to its target. Playback must be started before
 * sampling has any effect, and objects that appear later are picked up only by starting again.
 */
using System.Numerics;
using System.Text.Json;

namespace Livewall.Engine;

/// <summary>
/// Parse matches these names case-sensitively. Once and ClampForever give the same clip times; they
/// differ only in that ClipPlayer.Advance clears IsPlaying for Once.
/// </summary>
public enum AnimationWrap
{
    /// <summary>Plays once and stops on the last pose.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

public enum AnimatedProperty
{
    /// <summary>Local position.</summary>
    Position,
    /// <summary>Local rotation as Euler degrees, interpolated per angle (so 0 to 360 turns once).</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>Active flag: a key's first value above 0.5 is active; no interpolation.</summary>
    Active,
}

/// <summary>Keys of one property of one object (by path below the animated object; "" is the object itself).</summary>
public sealed class AnimationTrack
{
    /// <summary>
    /// Holds at least one entry, in non-decreasing order, parallel to _values. Both arrays are kept
    /// by reference, not copied, so a caller that changes them afterwards changes the track and can
    /// break the order the binary search relies on.
    /// </summary>
    private readonly float[] _times;
    private readonly Vector3[] _values;

    public AnimationTrack(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("A track needs as many values as key times, at least one.");
        // The negated comparison also rejects a NaN next to another key, which a plain "less than"
        // test would let through. Equal times are allowed and make the value jump.
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("Key times must not decrease.");
        Path = path;
        Property = property;
        _times = times;
        _values = values;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public int KeyCount => _times.Length;

    public float EndTime => _times[^1];

    /// <summary>Linear between keys, held before the first and after the last; steps for <see cref="AnimatedProperty.Active"/>.</summary>
    public Vector3 Evaluate(float time)
    {
        if (time <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (time >= _times[last]) return _values[last];
        // A miss returns the complement of the index of the first later key. With times 0, 1, 2
        // and time 1.5 the result is ~2, so hi is 2 and lo is 1. The two early returns above keep
        // both indices inside the array.
        int hi = Array.BinarySearch(_times, time);
        if (hi >= 0) return _values[hi];
        hi = ~hi;
        int lo = hi - 1;
        if (Property == AnimatedProperty.Active) return _values[lo];
        float span = _times[hi] - _times[lo];
        // The fraction of the way from lo to hi: keys at 1 and 3 with time 1.5 give 0.25. The test
        // on span keeps the division away from zero.
        float f = span > 0 ? (time - _times[lo]) / span : 1f;
        return Vector3.Lerp(_values[lo], _values[hi], f);
    }
}

/// <summary>
/// Keyframed transform animation. From a bundle, "*.anim.json":
/// {"length": 2, "wrap": "Loop", "tracks": [{"path": "Hand", "property": "rotation", "keys": [[0, 0, 0, 0], [2, 0, 0, -360]]}]}
/// where each key is [time, x, y, z] ([time, value] for "active"); length defaults to the last key's time.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly AnimationTrack[] _tracks;

    public AnimationClip(string name, float length, AnimationWrap wrap, IEnumerable<AnimationTrack> tracks)
    {
        Name = name;
        _tracks = tracks.ToArray();
        float end = 0;
        foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
        // A length of zero or less means the latest key time over the tracks, or 0 without tracks.
        // A positive length is taken as it is: shorter than the keys it cuts the later ones off,
        // longer it holds the last values until the end.
        Length = length > 0 ? length : end;
        Wrap = wrap;
    }

    public float Length { get; }

    public AnimationWrap Wrap { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>The clip time for a play time, after the wrap mode.</summary>
    public float WrapTime(float time)
    {
        // An empty or single-pose clip has no length, and the remainders below would give NaN for
        // it.
        if (Length <= 0) return 0;
        switch (Wrap)
        {
            case AnimationWrap.Loop:
                // The remainder keeps the sign of the time, so playing backwards needs the shift:
                // with length 2, time 5 gives 1 and time -0.5 gives 1.5. An exact multiple of the
                // length gives 0, the first pose.
                float m = time % Length;
                return m < 0 ? m + Length : m;
            case AnimationWrap.PingPong:
                // One period is there and back, twice the length. With length 2, time 3 folds to
                // 1, and time -1 first becomes 3 and then also 1.
                float p = time % (2 * Length);
                if (p < 0) p += 2 * Length;
                return p <= Length ? p : 2 * Length - p;
            default:
                return MathX.Clamp(time, 0, Length);
        }
    }

    /// <summary>
    /// Keys may come in any order, and absent ones leave length 0 (derived from the keys), Once and
    /// no tracks. Unknown keys are refused, so a misspelling is reported rather than ignored.
    /// Malformed JSON or a value of the wrong JSON kind surfaces as the JSON library's own
    /// exception, not as InvalidDataException.
    /// </summary>
    public static AnimationClip Parse(string name, byte[] json)
    {
        using var doc = JsonDocument.Parse(TextAsset.WithoutBom(json), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an animation file holds one JSON object");
        float length = 0;
        var wrap = AnimationWrap.Once;
        var tracks = new List<AnimationTrack>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length": length = p.Value.GetSingle(); break;
                case "wrap":
                    // TryParse also accepts numeric text, so "7" would succeed with an undeclared
                    // value; IsDefined refuses that.
                    if (!Enum.TryParse(p.Value.GetString(), ignoreCase: false, out wrap) || !Enum.IsDefined(wrap))
                        throw new InvalidDataException($"wrap \"{p.Value.GetString()}\" is not one of {string.Join(", ", Enum.GetNames<AnimationWrap>())}");
                    break;
                case "tracks":
                    int i = 0;
                    foreach (var t in p.Value.EnumerateArray()) tracks.Add(ParseTrack(t, $"tracks[{i++}]"));
                    break;
                default: throw new InvalidDataException($"unknown animation key \"{p.Name}\"");
            }
        }
        return new AnimationClip(name, length, wrap, tracks);
    }

    /// <summary>
    /// The text in at, such as "tracks[0]", prefixes the error messages raised here so the author
    /// can find the faulty track.
    /// </summary>
    private static AnimationTrack ParseTrack(JsonElement t, string at)
    {
        string path = "";
        AnimatedProperty? property = null;
        var times = new List<float>();
        var values = new List<Vector3>();
        foreach (var p in t.EnumerateObject())
        {
            switch (p.Name)
            {
                // Outer slashes are dropped, so "/Hand/" becomes "Hand", and "/" becomes the empty
                // path that stands for the animated object itself.
                case "path": path = (p.Value.GetString() ?? "").Trim('/'); break;
                case "property":
                    property = p.Value.GetString() switch
                    {
                        "position" => AnimatedProperty.Position,
                        "rotation" => AnimatedProperty.Rotation,
                        "scale" => AnimatedProperty.Scale,
                        "active" => AnimatedProperty.Active,
                        var other => throw new InvalidDataException($"{at}: property \"{other}\" is not position, rotation, scale or active"),
                    };
                    break;
                case "keys":
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        int n = k.GetArrayLength();
                        if (n is not (2 or 4)) throw new InvalidDataException($"{at}: a key is [time, x, y, z] or [time, value]");
                        var f = new float[4];
                        int j = 0;
                        foreach (var x in k.EnumerateArray()) f[j++] = x.GetSingle();
                        times.Add(f[0]);
                        // A two-number key copies its value to all three components: [1, 0.5]
                        // gives (0.5, 0.5, 0.5). Active reads only X, and for scale this is a
                        // uniform key. The length check above applies to every property alike.
                        values.Add(n == 2 ? new Vector3(f[1]) : new Vector3(f[1], f[2], f[3]));
                    }
                    break;
                default: throw new InvalidDataException($"{at}: unknown track key \"{p.Name}\"");
            }
        }
        if (property is null) throw new InvalidDataException($"{at}: a track needs \"property\"");
        // The constructor checks key count and order; a track without keys fails there too. Its
        // exception is rethrown as a data error that names the track.
        try { return new AnimationTrack(path, property.Value, times.ToArray(), values.ToArray()); }
        catch (ArgumentException ex) { throw new InvalidDataException($"{at}: {ex.Message}"); }
    }
}

/// <summary>Plays one clip on an object tree: the shared part of <see cref="Animation"/> and <see cref="Animator"/>.</summary>
internal sealed class ClipPlayer
{
    private AnimationClip? _clip;
    /// <summary>
    /// Parallel to the clip's tracks, filled by Bind. A null entry means the object was not found
    /// or has since been destroyed, and its track is skipped.
    /// </summary>
    private Transform?[] _targets = [];

    public AnimationClip? Clip => _clip;

    /// <summary>
    /// Unwrapped seconds: it keeps growing past the clip's length when looping, and WrapTime folds
    /// it only for sampling.
    /// </summary>
    public float Time;

    public bool IsPlaying;

    /// <summary>
    /// Restarts even when the same clip is already playing. A null clip stops playback. No pose is
    /// applied here, so callers sample afterwards to show the starting pose at once instead of at
    /// the next update.
    /// </summary>
    public void Play(AnimationClip? clip, Transform root, float startTime)
    {
        _clip = clip;
        Time = startTime;
        IsPlaying = clip is not null;
        Bind(root);
    }

    private void Bind(Transform root)
    {
        if (_clip is null) return;
        var tracks = _clip.Tracks;
        // The array is reused when the track count matches; the loop overwrites every slot, so no
        // target of the previous clip survives.
        if (_targets.Length != tracks.Count) _targets = new Transform?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
            _targets[i] = tracks[i].Path.Length == 0 ? root : root.Find(tracks[i].Path);
    }

    public void Advance(float dt, float speed, Transform root)
    {
        if (!IsPlaying || _clip is null) return;
        Time += dt * speed;
        // Only the flag changes here, and sampling still follows, so the final pose is applied
        // even when a frame oversteps it. With length 2, time 1.9 and a step of 0.2, the time
        // becomes 2.1, playing ends and the pose at 2 is written. Negative speed ends the same way
        // below 0, on the first pose.
        if (_clip.Wrap == AnimationWrap.Once && (Time >= _clip.Length || Time < 0)) IsPlaying = false;
        Sample(root);
    }

    /// <summary>
    /// Does not look at IsPlaying, so a stopped clip can still be posed by setting the time and
    /// sampling.
    /// </summary>
    public void Sample(Transform root)
    {
        if (_clip is null) return;
        float t = _clip.WrapTime(Time);
        var tracks = _clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = _targets[i];
            if (target is null) continue; // missing when played; Play looks again
            if (target.IsDestroyed)
            {
                // Drops the reference to the destroyed object; the track then stays idle until the
                // next Play binds again.
                _targets[i] = null;
                continue;
            }
            var v = tracks[i].Evaluate(t);
            switch (tracks[i].Property)
            {
                case AnimatedProperty.Position: target.LocalPosition = v; break;
                case AnimatedProperty.Rotation: target.LocalRotation = MathX.FromEulerDegrees(v); break;
                case AnimatedProperty.Scale: target.LocalScale = v; break;
                case AnimatedProperty.Active: target.GameObject.SetActive(v.X > 0.5f); break;
            }
        }
    }
}

/// <summary>Plays an <see cref="AnimationClip"/> on this object and its children.</summary>
public sealed class Animation : Component
{
    /// <summary>
    /// Assigning this does not change what is playing; the player keeps its own clip until Play is
    /// called.
    /// </summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public float speed = 1f;

    private readonly ClipPlayer _player = new();

    public bool IsPlaying => _player.IsPlaying;

    /// <summary>Seconds since the clip started (before wrapping).</summary>
    public float Time { get => _player.Time; set => _player.Time = value; }

    public void Play() => Play(clip);

    public void Play(AnimationClip? next)
    {
        clip = next;
        _player.Play(next, Transform, 0);
        _player.Sample(Transform);
    }

    /// <summary>
    /// Keeps the time and the current pose. Play afterwards starts again from 0 rather than
    /// resuming.
    /// </summary>
    public void Stop() => _player.IsPlaying = false;

    /// <summary>Applies the pose at the current time without advancing.</summary>
    public void Sample() => _player.Sample(Transform);

    protected internal override void OnEnable()
    {
        // The player has no clip only while nothing has been started, so enabling the component
        // again neither restarts a finished clip nor undoes a Stop; one that was still playing
        // carries on from its time.
        if (playAutomatically && clip is not null && !_player.IsPlaying && _player.Clip is null) Play();
    }

    protected internal override void Update() => _player.Advance(gameObject.engine.Clock.DeltaTime, speed, Transform);
}

/// <summary>
/// Plays one of several clips (its states, by clip name) on this object and its children. Code switches states with
/// <see cref="Play"/>; parameters are kept for code to read and write (there is no transition graph).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Searched in order by exact name: null entries are skipped, and of two clips with the same
    /// name the first wins.
    /// </summary>
    public AnimationClip[] states = [];
    public string defaultState = "";
    public float speed = 1f;

    private readonly ClipPlayer _player = new();
    /// <summary>
    /// Each parameter type has its own table, so a float and a bool of the same name do not clash.
    /// Reading a name that was never set gives 0 or false.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public string CurrentState => _player.Clip?.Name ?? "";

    public bool IsPlaying => _player.IsPlaying;

    /// <summary>
    /// Unwrapped seconds, not the 0..1 fraction that Play takes.
    /// </summary>
    public float StateTime => _player.Time;

    /// <summary>Starts state <paramref name="state"/> at <paramref name="normalizedTime"/> (0..1 of its length); false when no state has that name.</summary>
    public bool Play(string state, float normalizedTime = 0f)
    {
        foreach (var c in states)
        {
            if (c is null || c.Name != state) continue;
            // The fraction becomes seconds: 0.25 of a clip of length 2 starts at 0.5. When no name
            // matches, this is not reached and the current state plays on.
            _player.Play(c, Transform, normalizedTime * c.Length);
            _player.Sample(Transform);
            return true;
        }
        Log.Warning($"Animator on {Name}: no state \"{state}\"");
        return false;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>
    /// Triggers form a set, so setting one twice before it is consumed still yields a single true.
    /// </summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True once for a set trigger, which it then clears.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    protected internal override void OnEnable()
    {
        // Starts a state only if none has been started, so enabling again keeps the current one. A
        // default name that matches nothing logs a warning without falling back to the first
        // state, and the next enable tries again.
        if (_player.Clip is null)
        {
            if (defaultState.Length > 0) Play(defaultState);
            else if (states.Length > 0 && states[0] is not null) Play(states[0].Name);
        }
    }

    protected internal override void Update() => _player.Advance(gameObject.engine.Clock.DeltaTime, speed, Transform);
}
