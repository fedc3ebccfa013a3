using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Audio;

/// <summary>
/// Plays a clip. The engine keeps the play state (so <see cref="isPlaying"/> is the same with and
/// without a sound device, and repeats exactly headless); the back-end follows it each frame. A
/// spatial source fades with distance from the listener: full up to <see cref="minDistance"/>,
/// silent from <see cref="maxDistance"/>, linear between, and pans left and right.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Starts playing each time the object becomes active.</summary>
    public bool playOnAwake;
    public bool spatial;
    public float minDistance = 2f;
    public float maxDistance = 60f;
    public bool mute;
    /// <summary>Which of the player's volumes this source follows.</summary>
    public AudioGroup group = AudioGroup.Effects;

    [NoCopy] int _playCount;
    [NoCopy] bool _playing;
    [NoCopy] double _startedAt;
    [NoCopy] internal AudioRegistry? Registry;

    /// <summary>Goes up by one at every <see cref="Play"/>: the back-end restarts its sound when it changes.</summary>
    public int PlayCount => _playCount;

    public bool isPlaying
    {
        get
        {
            if (!_playing || clip == null) return false;
            if (loop) return true;
            if (Elapsed() < clip.length / MathF.Max(0.01f, pitch)) return true;
            _playing = false;
            return false;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (!isPlaying || clip == null || clip.length <= 0f) return 0f;
            float t = (float)Elapsed() * MathF.Max(0.01f, pitch);
            return loop ? t % clip.length : MathF.Min(t, clip.length);
        }
    }

    double Elapsed() => (Runtime.Current?.Clock.RealTime ?? 0) - _startedAt;

    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _playCount++;
        _startedAt = Runtime.Current?.Clock.RealTime ?? 0;
    }

    public void Stop() => _playing = false;

    /// <summary>Plays a clip once at this source, over whatever it is playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || mute) return;
        AudioSystem.QueueOneShot(oneShot, volume * volumeScale * AudioMixer.GainOf(group), pitch, spatial ? Transform.Position : null, minDistance, maxDistance);
    }

    /// <summary>Plays a clip once at a point in the world (fading with distance).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip != null) AudioSystem.QueueOneShot(clip, volume * AudioMixer.EffectsVolume, 1f, position, 2f, 60f);
    }

    /// <summary>Gain and pan (−1 left .. 1 right) heard by a listener at that pose.</summary>
    public void GetMix(Vector3 listenerPosition, Vector3 listenerRight, out float gain, out float pan)
    {
        gain = mute ? 0f : MathF.Max(0f, volume) * AudioListener.volume * AudioMixer.GainOf(group);
        pan = 0f;
        if (!spatial) return;
        AudioSystem.Spatialize(Transform.Position, listenerPosition, listenerRight, minDistance, maxDistance, ref gain, out pan);
    }

    protected internal override void OnActivated()
    {
        SceneObject.Scene?.GetSystem<AudioRegistry>().Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDeactivated()
    {
        Stop();
        Registry?.Remove(this);
    }
}

public enum AudioGroup { Effects = 0, Music = 1 }

/// <summary>The player's volume per group, on top of <see cref="AudioListener.volume"/> (the master volume).</summary>
public static class AudioMixer
{
    static float _music = 1f, _effects = 1f;

    public static float MusicVolume
    {
        get => _music;
        set => _music = float.IsFinite(value) ? MathUtil.Clamp01(value) : 1f;
    }

    public static float EffectsVolume
    {
        get => _effects;
        set => _effects = float.IsFinite(value) ? MathUtil.Clamp01(value) : 1f;
    }

    public static float GainOf(AudioGroup g) => g == AudioGroup.Music ? _music : _effects;
}

/// <summary>Where sound is heard from. Without one, the main camera hears.</summary>
public sealed class AudioListener : Component
{
    static float _volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? MathUtil.Clamp01(value) : 1f;
    }

    /// <summary>Silences everything while true (the back-end pauses its sounds).</summary>
    public static bool pause { get; set; }

    [NoCopy] internal AudioRegistry? Registry;

    protected internal override void OnActivated() => SceneObject.Scene?.GetSystem<AudioRegistry>().Add(this);
    protected internal override void OnDeactivated() => Registry?.Remove(this);

    /// <summary>The pose sound is heard from: the first live listener, else the main camera, else the origin.</summary>
    public static void GetPose(out Vector3 position, out Vector3 right)
    {
        var rt = Runtime.Current;
        var a = rt?.Scenes.Active?.FindSystem<AudioRegistry>();
        var p = rt?.Scenes.Persistent.FindSystem<AudioRegistry>();
        var l = a?.FirstListener ?? p?.FirstListener;
        Transform? t = l?.Transform ?? Camera.main?.Transform;
        position = t?.Position ?? Vector3.Zero;
        right = t?.Right ?? Vector3.UnitX;
    }
}

/// <summary>A scene's live sources and listeners.</summary>
public sealed class AudioRegistry : ISceneSystem, IDisposable
{
    readonly List<AudioSource> _sources = [];
    readonly List<AudioListener> _listeners = [];
    Scene? _scene;

    public void Attach(Scene scene) => _scene = scene;
    public ReadOnlySpan<AudioSource> Sources => CollectionsMarshal.AsSpan(_sources);
    public AudioListener? FirstListener => _listeners.Count > 0 ? _listeners[0] : null;

    internal void Add(AudioSource s)
    {
        if (s.Registry == this) return;
        s.Registry?.Remove(s);
        s.Registry = this;
        _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (s.Registry != this) return;
        _sources.Remove(s);
        s.Registry = null;
    }

    internal void Add(AudioListener l)
    {
        if (l.Registry == this) return;
        l.Registry?.Remove(l);
        l.Registry = this;
        _listeners.Add(l);
    }

    internal void Remove(AudioListener l)
    {
        if (l.Registry != this) return;
        _listeners.Remove(l);
        l.Registry = null;
    }

    public void Dispose()
    {
        var ss = _sources.ToArray();
        var ls = _listeners.ToArray();
        _sources.Clear();
        _listeners.Clear();
        foreach (var s in ss)
        {
            s.Registry = null;
            if (s.IsActiveAndEnabled && s.SceneObject.Scene is { } sc && sc != _scene) sc.GetSystem<AudioRegistry>().Add(s);
        }
        foreach (var l in ls)
        {
            l.Registry = null;
            if (l.IsActiveAndEnabled && l.SceneObject.Scene is { } sc && sc != _scene) sc.GetSystem<AudioRegistry>().Add(l);
        }
    }
}

/// <summary>A sound asked for once, with no source to follow.</summary>
public readonly record struct OneShot(AudioClip Clip, float Volume, float Pitch, Vector3? Position, float MinDistance, float MaxDistance);

/// <summary>One-shot sounds of the frame and the distance model.</summary>
public static class AudioSystem
{
    static readonly List<OneShot> Shots = [];
    static long _frame = -1;
    static Runtime? _owner;

    internal static void QueueOneShot(AudioClip clip, float volume, float pitch, Vector3? position, float min, float max)
    {
        Sync();
        // A burst of identical shots in one frame sounds like one loud one; keep a bounded queue.
        if (Shots.Count < 64) Shots.Add(new OneShot(clip, volume, pitch, position, min, max));
    }

    /// <summary>The one-shots asked for this frame, in order.</summary>
    public static ReadOnlySpan<OneShot> FrameOneShots
    {
        get { Sync(); return CollectionsMarshal.AsSpan(Shots); }
    }

    /// <summary>Linear fade between the distances and a pan from the side the sound is on.</summary>
    public static void Spatialize(Vector3 source, Vector3 listener, Vector3 listenerRight, float minDistance, float maxDistance, ref float gain, out float pan)
    {
        var d = source - listener;
        float dist = d.Length();
        float min = MathF.Max(0f, minDistance), max = MathF.Max(min + 1e-3f, maxDistance);
        float f = dist <= min ? 1f : dist >= max ? 0f : (max - dist) / (max - min);
        gain *= f;
        pan = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, listenerRight), -1f, 1f) : 0f;
    }

    static void Sync()
    {
        // Stamped by engine and frame: a new engine (a test) never sees an old one's leftovers.
        var rt = Runtime.Current;
        long f = rt?.Clock.FrameCount ?? 0;
        if (f == _frame && ReferenceEquals(rt, _owner)) return;
        _frame = f;
        _owner = rt;
        Shots.Clear();
    }
}
