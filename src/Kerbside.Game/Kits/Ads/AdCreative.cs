using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Kits.Ads;

/// <summary>One advert of the local network: an invented brand drawn as a full-screen card.</summary>
public sealed record AdCreative(string Brand, string Product, string Slogan, Color Background, Color Accent, Color Ink, UIShape Mark)
{
    /// <summary>What the local network has to show.</summary>
    public static readonly AdCreative[] All =
    [
        new("FIZZO", "Fizzo Lime Cola", "Bubbles that honk back.", new Color(0.10f, 0.55f, 0.30f), new Color(0.95f, 0.90f, 0.20f), Color.white, UIShape.Circle),
        new("TURBO TYRES", "All-Kerb Radials", "Grip every corner of the city.", new Color(0.12f, 0.12f, 0.16f), new Color(0.95f, 0.45f, 0.10f), Color.white, UIShape.Triangle),
        new("GLIMMER", "Glimmer Phone 9", "Brighter than a police beacon.", new Color(0.20f, 0.25f, 0.65f), new Color(0.55f, 0.85f, 1.00f), Color.white, UIShape.Rectangle),
        new("NOMNOM", "Double Kerbside Burger", "Drive-through at every block.", new Color(0.80f, 0.20f, 0.15f), new Color(1.00f, 0.80f, 0.30f), Color.white, UIShape.Circle),
        new("SKYLINE HOMES", "Flats on the central plaza", "Park your taxi at your own door.", new Color(0.85f, 0.85f, 0.80f), new Color(0.20f, 0.45f, 0.75f), new Color(0.10f, 0.12f, 0.16f), UIShape.Triangle),
    ];
}
