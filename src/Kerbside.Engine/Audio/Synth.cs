namespace Kerbside.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// Sounds made in code, so the game ships no sound files. Every clip is the same for the same
/// arguments (noise comes from a fixed seed). Loopable clips (hum, siren) end where they begin.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, Waveform wave = Waveform.Sine, string name = "tone")
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = Osc(wave, phase) * volume * Envelope(i, s.Length, 0.005f, 0.03f);
            phase += frequency / (double)SampleRate;
        }
        return new AudioClip(name, s);
    }

    /// <summary>A short UI click.</summary>
    public static AudioClip Click() => Tone(1200f, 0.04f, 0.35f, Waveform.Triangle, "click");

    /// <summary>A noise burst that dies away at <paramref name="decayPerSecond"/> (e-folds per second).</summary>
    public static AudioClip NoiseBurst(float seconds, float volume = 0.6f, float decayPerSecond = 12f, int seed = 1, string name = "noise")
    {
        var s = new float[Samples(seconds)];
        var rng = new Noise(seed);
        for (int i = 0; i < s.Length; i++)
            s[i] = rng.Next() * volume * MathF.Exp(-decayPerSecond * i / SampleRate) * Envelope(i, s.Length, 0.001f, 0.01f);
        return new AudioClip(name, s);
    }

    /// <summary>A siren sweeping between two pitches; <paramref name="sweeps"/> up-and-down cycles, loopable.</summary>
    public static AudioClip Siren(float lowHz = 650f, float highHz = 1400f, float sweepSeconds = 1.2f, int sweeps = 2, float volume = 0.35f, string name = "siren")
    {
        int n = Samples(sweepSeconds * Math.Max(1, sweeps));
        var s = new float[n];
        double Freq(int i)
        {
            double t = i / (double)SampleRate / sweepSeconds;
            double tri = 1 - Math.Abs(t % 1.0 * 2 - 1);
            return lowHz + (highHz - lowHz) * tri;
        }
        // Stretch the pitch a hair so the clip holds a whole number of cycles: a seamless loop.
        double total = 0;
        for (int i = 0; i < n; i++) total += Freq(i) / SampleRate;
        double k = Math.Max(1, Math.Round(total)) / total;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            s[i] = (float)(Math.Sin(phase * 2 * Math.PI) * 0.8 + Math.Sin(phase * 4 * Math.PI) * 0.2) * volume;
            phase += Freq(i) * k / SampleRate;
        }
        return new AudioClip(name, s);
    }

    /// <summary>A car engine at idle-ish revs: a buzzy low tone with a slow wobble, loopable.</summary>
    public static AudioClip EngineHum(float baseHz = 55f, float seconds = 1f, float volume = 0.4f, string name = "engine")
    {
        // Whole periods of the tone and of the wobble, so the loop point is seamless.
        float wobbleHz = 6f;
        float secondsWhole = MathF.Max(1f / wobbleHz, MathF.Round(seconds * wobbleHz) / wobbleHz);
        float hz = MathF.Round(baseHz * secondsWhole) / secondsWhole;
        int n = Samples(secondsWhole);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double p = t * hz;
            double wob = 1 + 0.15 * Math.Sin(2 * Math.PI * wobbleHz * t);
            double v = Osc(Waveform.Saw, p) * 0.5 + Math.Sin(2 * Math.PI * p * 2) * 0.3 + Osc(Waveform.Square, p * 0.5) * 0.2;
            s[i] = (float)(v * wob * volume);
        }
        return new AudioClip(name, s);
    }

    /// <summary>A gunshot: a sharp crack of noise over a low thump.</summary>
    public static AudioClip Gunshot(float volume = 0.8f, int seed = 7, string name = "gunshot")
    {
        int n = Samples(0.35f);
        var s = new float[n];
        var rng = new Noise(seed);
        double phase = 0;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float crack = rng.Next() * MathF.Exp(-t * 40f);
            low += (rng.Next() - low) * 0.08f;
            float body = low * 2.5f * MathF.Exp(-t * 9f);
            float thump = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t * 18f);
            phase += (90 - 40 * t) / SampleRate;
            s[i] = Math.Clamp((crack * 0.6f + body * 0.5f + thump * 0.6f) * volume, -1f, 1f) * Envelope(i, n, 0.0005f, 0.02f);
        }
        return new AudioClip(name, s);
    }

    /// <summary>A short cry: a voice-like falling "ah" with vibrato.</summary>
    public static AudioClip Cry(float pitchHz = 420f, float seconds = 0.6f, float volume = 0.45f, string name = "cry")
    {
        int n = Samples(seconds);
        var s = new float[n];
        double phase = 0;
        float y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / seconds;
            double f = pitchHz * (1.15 - 0.45 * u) * (1 + 0.03 * Math.Sin(2 * Math.PI * 7 * t));
            float src = Osc(Waveform.Saw, phase);
            phase += f / SampleRate;
            // Two one-pole low-passes: takes the edge off the saw like a throat would.
            y1 += (src - y1) * 0.25f;
            y2 += (y1 - y2) * 0.35f;
            s[i] = y2 * volume * 1.6f * Envelope(i, n, 0.03f, 0.2f);
        }
        return new AudioClip(name, s);
    }

    static int Samples(float seconds) => Math.Clamp((int)MathF.Round(seconds * SampleRate), 1, SampleRate * 60);

    /// <summary>One sample of a waveform at a phase counted in cycles (any real number).</summary>
    public static float Osc(Waveform w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(p * 2 - 1),
            Waveform.Triangle => (float)(1 - Math.Abs(p * 4 - 2)),
            _ => (float)Math.Sin(p * 2 * Math.PI),
        };
    }

    // Linear fade in and out, so clips start and stop without a click.
    static float Envelope(int i, int n, float attack, float release)
    {
        float t = i / (float)SampleRate, left = (n - 1 - i) / (float)SampleRate;
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0 ? MathF.Min(1f, left / release) : 1f;
        return a * r;
    }

    // Deterministic white noise in −1..1 (xorshift).
    struct Noise(int seed)
    {
        uint _s = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }
}
