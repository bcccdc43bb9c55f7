using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Animation;

/// <summary>What a clip does to its target at one moment, relative to the target's resting values.</summary>
public readonly record struct Pose(Vector2 Scale, float Rotation, Vector2 Offset, float Alpha)
{
    public static readonly Pose Rest = new(Vector2.One, 0f, Vector2.Zero, 1f);
}

/// <summary>A small code-defined animation: a pose as a function of time.</summary>
public sealed class AnimationClip(string name, float length, bool loop, Func<float, Pose> sample)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public Pose Sample(float time) => sample(Loop ? time % Length : MathF.Min(time, Length));

    /// <summary>A looping scale pulse between 1 and <paramref name="amount"/> times the resting size.</summary>
    public static AnimationClip Pulse(string name, float period, float amount) => new(name, period, true, t =>
    {
        var k = 1f + (amount - 1f) * 0.5f * (1f - MathF.Cos(2f * MathF.PI * t / period));
        return Pose.Rest with { Scale = new Vector2(k, k) };
    });

    /// <summary>A single hop up and back down, by <paramref name="height"/> units.</summary>
    public static AnimationClip Bounce(string name, float length, float height) => new(name, length, false, t =>
        Pose.Rest with { Offset = new Vector2(0, height * MathF.Sin(MathF.PI * Math.Clamp(t / length, 0, 1))) });

    /// <summary>Holds the rest pose.</summary>
    public static AnimationClip Idle(string name) => new(name, 1f, false, _ => Pose.Rest);
}

/// <summary>Applies poses to a target transform (its own by default) relative to the values the target had when the
/// first clip started. Shared by the animation controller and the clip player.</summary>
public abstract class PoseDriver : Component, IWantsFrames
{
    private bool _hasRest;
    private Vector3 _restScale;
    private Vector3 _restPosition;
    private float _restRotation;

    /// <summary>The transform moved by the clips; the component's own when not set.</summary>
    public Transform? Target { get; set; }

    public abstract bool WantsFrames { get; }

    private Transform Driven => Target ?? Transform;

    protected void Apply(Pose pose, Pose? blendFrom = null, float blend = 1f)
    {
        var t = Driven;
        if (!_hasRest) CaptureRest();
        if (blendFrom is { } from)
            pose = new Pose(Vector2.Lerp(from.Scale, pose.Scale, blend), from.Rotation + (pose.Rotation - from.Rotation) * blend,
                Vector2.Lerp(from.Offset, pose.Offset, blend), from.Alpha + (pose.Alpha - from.Alpha) * blend);
        t.LocalScale = new Vector3(_restScale.X * pose.Scale.X, _restScale.Y * pose.Scale.Y, _restScale.Z);
        t.LocalRotation = _restRotation + pose.Rotation;
        t.LocalPosition = _restPosition + new Vector3(pose.Offset, 0);
        if (t.GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = pose.Alpha;
    }

    /// <summary>Takes the target's present values as the rest the poses are relative to.</summary>
    public void CaptureRest()
    {
        var t = Driven;
        _restScale = t.LocalScale;
        _restPosition = t.LocalPosition;
        _restRotation = t.LocalRotation;
        _hasRest = true;
    }
}

/// <summary>An animation controller that plays named states on layers; layer 0 is the one the game uses.</summary>
public sealed class Animator : PoseDriver
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    private AnimationClip? _current;
    private double _startedAt;
    private bool _ended;

    public string? CurrentState => _current?.Name;

    public void AddState(AnimationClip clip) => _states[clip.Name] = clip;
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays the named state on a layer from the given normalised time (0 for its start).</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Error($"Animator on {Name} has no state \"{state}\".");
            return;
        }
        _current = clip;
        _ended = false;
        _startedAt = Time.TimeAsDouble - normalizedTime * clip.Length;
        Apply(clip.Sample(normalizedTime * clip.Length));
    }

    /// <summary>Until the end pose of a state that does not loop has been applied, however long the frames.</summary>
    public override bool WantsFrames => _current is not null && !_ended;

    private float Elapsed => (float)(Time.TimeAsDouble - _startedAt);

    protected internal override void Update()
    {
        if (_current is null || _ended) return;
        Apply(_current.Sample(Elapsed));
        _ended = !_current.Loop && Elapsed >= _current.Length;
    }
}

/// <summary>A clip player: plays, loops, cross-fades and stops named clips.</summary>
public sealed class ClipPlayer : PoseDriver
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private AnimationClip? _current;
    private AnimationClip? _previous;
    private double _startedAt;
    private double _previousStartedAt;
    private float _fade;
    private bool _ended;

    public string? Playing => _current?.Name;
    public bool IsPlaying => _current is not null && (_current.Loop || Elapsed < _current.Length);

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) { Log.Error($"No clip \"{name}\" on {Name}."); return; }
        _previous = null;
        _current = clip;
        _ended = false;
        _startedAt = Time.TimeAsDouble;
    }

    /// <summary>Blends from the clip playing now into <paramref name="name"/> over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!_clips.TryGetValue(name, out var clip)) { Log.Error($"No clip \"{name}\" on {Name}."); return; }
        _previous = _current;
        _previousStartedAt = _startedAt;
        _current = clip;
        _ended = false;
        _startedAt = Time.TimeAsDouble;
        _fade = MathF.Max(0.0001f, fadeLength);
    }

    public void Stop()
    {
        _current = null;
        _previous = null;
        Apply(Pose.Rest);
    }

    /// <summary>Until the end pose of a clip that does not loop has been applied, however long the frames.</summary>
    public override bool WantsFrames => _current is not null && !_ended;

    private float Elapsed => (float)(Time.TimeAsDouble - _startedAt);

    protected internal override void Update()
    {
        if (_current is null || _ended) return;
        var pose = _current.Sample(Elapsed);
        if (_previous is not null)
        {
            var k = Elapsed / _fade;
            if (k >= 1f) _previous = null;
            else
            {
                Apply(pose, _previous.Sample((float)(Time.TimeAsDouble - _previousStartedAt)), k);
                return;
            }
        }
        Apply(pose);
        _ended = !_current.Loop && Elapsed >= _current.Length;
    }
}
