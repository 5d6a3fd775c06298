using Windstack.Platform.Scene;

namespace Windstack.Platform.Components;

/// <summary>Plays named clips, each once or looping.</summary>
public sealed class Animation : Component, IFrameAfter
{
    public sealed class State(AnimationClip clip)
    {
        public AnimationClip Clip { get; } = clip;

        public bool Loop;

        public bool Playing;

        public float Time;
    }

    private List<State> _states = new();

    /// <summary>A copy plays its clips on its own: the clips are shared data, the states are not.</summary>
    protected internal override void OnCopied() =>
        _states = _states.ConvertAll(s => new State(s.Clip) { Loop = s.Loop });

    public void AddClip(AnimationClip clip) => _states.Add(new State(clip));

    public State? this[string name] => _states.Find(s => s.Clip.Name == name);

    public bool IsPlaying(string name) => this[name]?.Playing == true;

    public bool IsAnyPlaying => _states.Exists(s => s.Playing);

    /// <summary>Starts the clip from its beginning; an unknown name is reported, not thrown.</summary>
    public void Play(string name)
    {
        var state = this[name];
        if (state == null)
        {
            Engine.Log.Error($"'{GameObject.Name}' has no animation clip named '{name}'.");
            return;
        }
        state.Playing = true;
        state.Time = 0f;
        Changed(ViewChange.Table);
    }

    public void Stop(string name)
    {
        if (this[name] is not { } s) return;
        if (s.Playing) Changed(ViewChange.Table);
        s.Playing = false;
        s.Time = 0f;
    }

    public void SetLoop(string name, bool loop)
    {
        if (this[name] is { } s) s.Loop = loop;
    }

    /// <summary>The combined pose of every clip that is playing.</summary>
    public ClipPose Pose
    {
        get
        {
            var pose = ClipPose.Rest;
            foreach (var s in _states)
            {
                if (!s.Playing) continue;
                var p = s.Clip.PoseAt(s.Clip.Length <= 0 ? 1f : s.Time / s.Clip.Length);
                pose = new ClipPose(
                    new Rgba(pose.Tint.R * p.Tint.R, pose.Tint.G * p.Tint.G, pose.Tint.B * p.Tint.B, pose.Tint.A * p.Tint.A),
                    MathF.Max(pose.Glow, p.Glow), pose.Offset + p.Offset, pose.Scale * p.Scale, MathF.Max(pose.Mark, p.Mark));
            }
            return pose;
        }
    }

    void IFrameAfter.AfterFrame(float delta)
    {
        foreach (var s in _states)
        {
            if (!s.Playing) continue;
            // A playing clip changes the pose every frame, and once more when it ends.
            Changed(ViewChange.Table);
            s.Time += delta;
            if (s.Time < s.Clip.Length) continue;
            if (s.Loop && s.Clip.Length > 0) s.Time %= s.Clip.Length;
            else
            {
                s.Playing = false;
                s.Time = 0f;
            }
        }
    }
}
