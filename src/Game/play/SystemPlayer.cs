using Windstack.Platform.Components;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>The background music: one track drawn at random, muted with the rest of the game.</summary>
public class SystemPlayer : Component
{
    public AudioClip?[] TrackList = [];

    public AudioSource? As;

    public void Play()
    {
        var rnd = Engine.Random;
        if (TrackList.Length == 0 || As == null)
        {
            Engine.Log.Info("No music tracks: the game plays without music.");
            return;
        }
        var track = TrackList[rnd.Next(TrackList.Length)];
        if (track == null) return;
        As.Clip = track;
        As.Play();
    }

    public void SetMute(bool mute)
    {
        if (As != null) As.Mute = mute;
    }
}
