using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Core;

/// <summary>Background music: one of the scene's clips, chosen at random, played on its source.</summary>
public sealed class MusicPlayer : Component
{
    public AudioSource? playerSource;
    public AudioClip?[] music = [];
    /// <summary>Music volume, 0..1.</summary>
    public float volume = 0.45f;

    /// <summary>The clip chosen, or null.</summary>
    public AudioClip? Playing => playerSource?.clip;

    protected override void OnStarted()
    {
        if (playerSource == null || music.Length == 0) return;
        // Its own draw, not the game's random source: the music must not change what the city does.
        var pick = new RandomSource(unchecked((int)Time.FrameCount * 7919 + music.Length));
        playerSource.clip = music[pick.Range(0, music.Length)];
        playerSource.volume = Math.Clamp(volume, 0f, 1f);
        playerSource.Play();
    }
}
