using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Wanted;

/// <summary>Puts the wanted level into a scene: its lit stars over the HUD's star slots and its siren.</summary>
public static class WantedSetup
{
    public static readonly Color LitStar = new(1f, 0.84f, 0.2f, 1f);

    /// <summary>
    /// The scene's <see cref="Offence"/>. Each slot gets a lit star over it, hidden until the level
    /// lights it; the dim slot stays as the empty star.
    /// </summary>
    public static Offence Build(UIImage?[] starSlots)
    {
        var o = new SceneObject("Offence");
        o.SetActive(false);
        var offence = o.AddComponent<Offence>();
        var slots = starSlots ?? [];
        var lit = new List<SceneObject>(slots.Length);
        foreach (var slot in slots)
        {
            if (slot == null || !slot.Exists) continue;
            var star = new SceneObject("Lit", slot.Transform);
            var img = star.AddComponent<UIImage>();
            img.color = LitStar;
            img.shape = slot.shape;
            img.texture = slot.texture;
            img.raycastTarget = false;
            star.SetActive(false);
            lit.Add(star);
        }
        if (lit.Count < 3) Log.Warning($"WantedSetup: {lit.Count} star slots; the wanted level shows up to 3 stars");
        offence.stars = [.. lit];

        var siren = new SceneObject("Siren", o.Transform).AddComponent<AudioSource>();
        siren.clip = SirenClip;
        siren.loop = true;
        siren.volume = 0.45f;
        siren.spatial = false;
        offence.sirenFX = siren;
        o.SetActive(true);
        return offence;
    }

    static AudioClip? _siren;
    static AudioClip SirenClip => _siren ??= Synth.Siren(lowHz: 620f, highHz: 1250f, sweepSeconds: 1.1f, sweeps: 3, volume: 0.3f, name: "police siren");
}
