/*
 * Keeps a sound's samples under an id counted up across the process; the constructor cleans the
 * samples in place, so later readers need no range or NaN checks.
 */
namespace Kerbside.Engine.Audio;

/// <summary>A mono sound as samples in −1..1. The back-end turns it into a playable sound on first use.</summary>
public sealed class AudioClip
{
    static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string name { get; }
    public int frequency { get; }
    public int channels => 1;
    public float[] samples { get; }
    public int samplesCount => samples.Length;
    public float length => frequency > 0 ? samples.Length / (float)frequency : 0f;

    public AudioClip(string name, float[] samples, int frequency = Synth.SampleRate)
    {
        this.name = name;
        this.samples = samples ?? [];
        this.frequency = Math.Clamp(frequency, 8000, 96000);
        for (int i = 0; i < this.samples.Length; i++)
        {
            float s = this.samples[i];
            // Writes into the caller's own array, which the clip keeps uncopied: 1.7 becomes 1,
            // and NaN or infinity becomes silence.
            this.samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s)";
}
