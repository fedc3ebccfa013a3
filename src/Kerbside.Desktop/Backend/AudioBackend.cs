/*
 * Mirrors the state of the engine's audio sources onto raylib sounds, polled once per Update. Each
 * clip is converted once into a cached Sound, and each source or one-shot plays through its own
 * alias of it, so one clip can sound several times at once. Update applies the pause state,
 * follows the sources of the active and persistent scenes, releases voices whose source is gone,
 * then starts new one-shots and frees finished ones. Without a ready device _ready stays false and
 * the methods that would play, pause or free sounds return at once.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Services;
using Raylib_cs;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// Plays what the engine's audio sources say is playing. No device (a server, Xvfb, CI) or
/// --mute means silence: one info line, then nothing is touched.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    /// <summary>
    /// The raylib side of one source. Alias is loaded only once Clip is set; PlayCount is the
    /// source's count at the last PlaySound, with -1 for a fresh alias not yet started.
    /// </summary>
    sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public int PlayCount = -1;
        public long SeenFrame;
        public bool Playing;
    }

    readonly bool _ready;
    readonly Dictionary<int, Sound> _sounds = [];
    /// <summary>
    /// Keyed by object identity, so two sources never share a voice whatever equality AudioSource
    /// defines.
    /// </summary>
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> _gone = [];
    readonly List<Sound> _shots = [];
    bool _paused;
    long _frame;

    /// <summary>The window lost focus; sounds hold until it comes back (as they do for <see cref="AudioListener.pause"/>).</summary>
    public bool WindowPaused
    {
        get => _windowPaused;
        set
        {
            _windowPaused = value;
            // Applied at once rather than at the next Update; losing focus and AudioListener.pause
            // share one state, so regaining focus does not resume sounds while the listener is
            // still paused.
            SetPaused(value || AudioListener.pause);
        }
    }

    bool _windowPaused;

    public bool Ready => _ready;

    public AudioBackend(bool mute)
    {
        if (mute)
        {
            Log.Info("Sound is off (--mute)");
            return;
        }
        if (NoSoundDeviceInSight())
        {
            Log.Info("No audio device; running without sound");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device; running without sound");
            return;
        }
        _ready = true;
    }

    // On Linux with no sound card and no sound server (Xvfb, CI, a container) the audio library
    // would fill the console with ALSA errors before failing; skip it.
    static bool NoSoundDeviceInSight()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // A sound server can play without a local card, so signs of PulseAudio or PipeWire are
            // looked for before the card's pcm entries.
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return false;
            var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return false;
            return !(Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // If the look fails, nothing is ruled out and InitAudioDevice gets to decide.
            return false;
        }
    }

    void SetPaused(bool paused)
    {
        if (!_ready || paused == _paused) return;
        _paused = paused;
        foreach (var v in _voices.Values)
        {
            if (!v.Playing) continue;
            if (paused) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias);
        }
    }

    public void Update(Runtime rt)
    {
        if (!_ready) return;
        _frame++;
        bool silent = AudioListener.pause || WindowPaused;
        SetPaused(silent);
        // Returning before the sweep keeps the voices, which were not stamped this frame, from
        // being taken for gone.
        if (silent) return;
        AudioListener.GetPose(out var lp, out var lr);
        var a = rt.Scenes.Active?.FindSystem<AudioRegistry>();
        var p = rt.Scenes.Persistent.FindSystem<AudioRegistry>();
        if (a != null) Follow(a.Sources, lp, lr);
        if (p != null) Follow(p.Sources, lp, lr);

        _gone.Clear();
        // Follow stamps stopped sources too, so a voice with an old stamp belongs to a source that
        // is in neither registry now.
        foreach (var kv in _voices) if (kv.Value.SeenFrame != _frame) _gone.Add(kv.Key);
        foreach (var s in _gone)
        {
            var v = _voices[s];
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            _voices.Remove(s);
        }

        foreach (ref readonly var shot in AudioSystem.FrameOneShots) PlayOneShot(shot, lp, lr);
        // Finished one-shots give their alias back.
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_shots[i])) continue;
            Raylib.UnloadSoundAlias(_shots[i]);
            _shots.RemoveAt(i);
        }
    }

    void Follow(ReadOnlySpan<AudioSource> sources, Vector3 lp, Vector3 lr)
    {
        foreach (var src in sources)
        {
            var clip = src.clip;
            bool want = src.isPlaying && clip != null;
            if (!_voices.TryGetValue(src, out var v))
            {
                if (!want) continue;
                v = new Voice();
                _voices[src] = v;
            }
            v.SeenFrame = _frame;
            if (!want)
            {
                // The alias and clip are kept, so playing the same clip again needs no reload.
                if (v.Playing) { Raylib.StopSound(v.Alias); v.Playing = false; }
                continue;
            }
            // An alias is tied to one clip's data, so a new clip needs a new alias; setting
            // PlayCount back to -1 makes the check below start it.
            if (v.Clip != clip)
            {
                if (v.Clip != null) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
                v.Alias = Raylib.LoadSoundAlias(SoundOf(clip!));
                v.Clip = clip;
                v.PlayCount = -1;
            }
            // Pan is turned round for raylib below: -1 becomes 1, 0 becomes 0.5 and 1 becomes 0.
            src.GetMix(lp, lr, out float gain, out float pan);
            Raylib.SetSoundVolume(v.Alias, gain);
            // Raylib's pan runs 1 (left) to 0 (right).
            Raylib.SetSoundPan(v.Alias, 0.5f - pan * 0.5f);
            Raylib.SetSoundPitch(v.Alias, Math.Clamp(src.pitch, 0.1f, 4f));
            // A changed count means the source was played again, so the sound restarts even if it
            // is still running.
            if (v.PlayCount != src.PlayCount)
            {
                Raylib.PlaySound(v.Alias);
                v.PlayCount = src.PlayCount;
                v.Playing = true;
            }
            else if (src.loop && !Raylib.IsSoundPlaying(v.Alias))
            {
                // A raylib Sound does not loop by itself; one that has run out is started again at
                // the next Update.
                Raylib.PlaySound(v.Alias);
            }
        }
    }

    void PlayOneShot(in OneShot shot, Vector3 lp, Vector3 lr)
    {
        // Over the limit a shot is dropped, not queued. Finished shots are freed only after this
        // frame's new ones, so they still count here.
        if (_shots.Count >= 32) return;
        float gain = shot.Volume * AudioListener.volume, pan = 0f;
        if (shot.Position is { } pos) AudioSystem.Spatialize(pos, lp, lr, shot.MinDistance, shot.MaxDistance, ref gain, out pan);
        // Checked before the alias is loaded, so a shot too faint to hear takes none of the 32
        // places.
        if (gain <= 0.001f) return;
        var alias = Raylib.LoadSoundAlias(SoundOf(shot.Clip));
        Raylib.SetSoundVolume(alias, gain);
        Raylib.SetSoundPan(alias, 0.5f - pan * 0.5f);
        Raylib.SetSoundPitch(alias, Math.Clamp(shot.Pitch, 0.1f, 4f));
        Raylib.PlaySound(alias);
        _shots.Add(alias);
    }

    Sound SoundOf(AudioClip clip)
    {
        // Samples are read only on the first use of a clip id; later changes to them are not
        // heard.
        if (_sounds.TryGetValue(clip.Id, out var s)) return s;
        var src = clip.samples;
        // An empty clip becomes one silent sample, so the wave is never of zero length.
        int n = Math.Max(1, src.Length);
        var data = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
        try
        {
            // Samples are expected within -1 to 1; 0.5 becomes 16383, as the cast drops the
            // fraction.
            for (int i = 0; i < n; i++) data[i] = i < src.Length ? (short)(src[i] * 32767f) : (short)0;
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(data); }
        _sounds[clip.Id] = s;
        return s;
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Aliases share their Sound's sample data, so they go first, then the sounds, and the
        // device closes last.
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        _voices.Clear();
        foreach (var a in _shots) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
        _shots.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
