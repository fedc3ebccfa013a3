using Kerbside.Engine.Audio;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The game's music, composed in code: a few loopable pieces for the menus and for the streets,
/// each a chord progression with bass, pad, arpeggio and drums. Made once per process, on first use.
/// </summary>
public static class MusicLibrary
{
    const int Rate = 22050;

    readonly record struct Piece(string Name, float Bpm, int[] Chords, int RootMidi, bool Minor, int Bars, bool Drums, float Swing);

    static readonly Piece[] MenuPieces =
    [
        new("Menu: Kerbside theme", 92f, [0, 5, 3, 4], 57, false, 8, false, 0f),
        new("Menu: Night bus", 80f, [0, 3, 5, 4], 50, true, 8, false, 0f),
    ];

    static readonly Piece[] CityPieces =
    [
        new("City: Rush hour", 112f, [0, 4, 5, 3], 52, false, 8, true, 0f),
        new("City: Back streets", 98f, [0, 6, 5, 4], 45, true, 8, true, 0.12f),
        new("City: Neon drive", 120f, [0, 3, 4, 4], 48, true, 8, true, 0f),
    ];

    static readonly Lazy<AudioClip[]> Menu = new(() => Array.ConvertAll(MenuPieces, Compose));
    static readonly Lazy<AudioClip[]> City = new(() => Array.ConvertAll(CityPieces, Compose));

    public static AudioClip[] MenuMusic => Menu.Value;
    public static AudioClip[] CityMusic => City.Value;

    /// <summary>Composes in the background, so the first scene that plays music does not wait for it.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => { _ = Menu.Value; _ = City.Value; });

    static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    static AudioClip Compose(Piece p)
    {
        float beat = 60f / p.Bpm;
        int beatsPerBar = 4;
        int total = (int)(p.Bars * beatsPerBar * beat * Rate);
        var s = new float[total];
        var scale = p.Minor ? MinorScale : MajorScale;
        int Degree(int chordDegree, int step) // the step-th note of the triad on that degree
        {
            int d = chordDegree + step * 2;
            return scale[d % 7] + 12 * (d / 7);
        }
        for (int bar = 0; bar < p.Bars; bar++)
        {
            int chord = p.Chords[bar % p.Chords.Length];
            float barStart = bar * beatsPerBar * beat;
            // Pad: the triad held through the bar, soft.
            for (int k = 0; k < 3; k++)
                AddNote(s, barStart, beatsPerBar * beat, Midi(p.RootMidi + 12 + Degree(chord, k)), 0.05f, Waveform.Triangle, 0.25f, 0.4f);
            // Bass: root on each beat, the fifth on the last.
            for (int b = 0; b < beatsPerBar; b++)
            {
                int note = b == 3 ? Degree(chord, 2) : Degree(chord, 0);
                AddNote(s, barStart + b * beat, beat * 0.9f, Midi(p.RootMidi - 12 + note), 0.16f, Waveform.Saw, 0.01f, 0.12f, lowPass: 0.08f);
            }
            // Arpeggio in eighths up and down the chord.
            int[] order = [0, 1, 2, 3, 2, 1, 0, 1];
            for (int e = 0; e < 8; e++)
            {
                float swing = e % 2 == 1 ? p.Swing * beat : 0f;
                int st = order[e];
                int note = st == 3 ? Degree(chord, 0) + 12 : Degree(chord, st);
                AddNote(s, barStart + e * beat * 0.5f + swing, beat * 0.4f, Midi(p.RootMidi + 12 + note), 0.07f, Waveform.Square, 0.005f, 0.15f, lowPass: 0.2f);
            }
            if (!p.Drums) continue;
            for (int b = 0; b < beatsPerBar; b++)
            {
                float t = barStart + b * beat;
                if (b % 2 == 0) AddKick(s, t);
                else AddNoise(s, t, 0.18f, 0.16f, 18f, bar * 8 + b);
                AddNoise(s, t + beat * 0.5f + p.Swing * beat, 0.05f, 0.05f, 60f, bar * 16 + b);
            }
        }
        // Gentle limiter: the parts add up past 1 at times.
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * 1.2f) * 0.8f;
        return new AudioClip(p.Name, s, Rate);
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static void AddNote(float[] s, float start, float length, float hz, float volume, Waveform wave, float attack, float release, float lowPass = 1f)
    {
        int a = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        float y = 0;
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)Rate, left = (n - i) / (float)Rate;
            float env = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Min(1f, left / MathF.Max(release, 1e-4f));
            float v = Synth.Osc(wave, phase);
            y += (v - y) * lowPass;
            s[a + i] += y * volume * env;
            phase += hz / Rate;
        }
    }

    static void AddKick(float[] s, float start)
    {
        int a = (int)(start * Rate), n = (int)(0.25f * Rate);
        double phase = 0;
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[a + i] += MathF.Sin((float)(phase * 2 * Math.PI)) * 0.35f * MathF.Exp(-t * 14f);
            phase += (120 - 70 * MathF.Min(1f, t * 8f)) / Rate;
        }
    }

    static void AddNoise(float[] s, float start, float length, float volume, float decay, int seed)
    {
        int a = (int)(start * Rate), n = (int)(length * Rate);
        uint x = (uint)seed * 2654435761u | 1u;
        float prev = 0;
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float w = (x & 0xFFFFFF) / (float)0x800000 - 1f;
            // A first difference: noise with its lows taken out, like a hat or a snare's wires.
            float hp = w - prev;
            prev = w;
            s[a + i] += hp * volume * 0.5f * MathF.Exp(-decay * i / (float)Rate);
        }
    }
}
