using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes.City;

/// <summary>A small key under the mini-map: what its arrow, line and dots mean.</summary>
public static class MiniMapLegend
{
    public static readonly (string Label, Color Colour)[] Entries =
    [
        ("You", new Color(1f, 0.85f, 0.15f)),
        ("Route", MiniMapRoute.LineColour),
        ("Job point", MiniMapIcons.PointColour),
        ("Criminal", MiniMapIcons.CriminalColour),
        ("Taxi", MiniMapIcons.TaxiColour),
        ("Police car", MiniMapIcons.PoliceColour),
        ("Ambulance", MiniMapIcons.AmbulanceColour),
        ("Truck", MiniMapIcons.TruckColour),
    ];

    const float Row = 17f, Column = 112f;

    public static UIRect Build(Transform canvas, float top)
    {
        int rows = (Entries.Length + 1) / 2;
        var panel = UiKit.Image(canvas, "Mini-map legend", new Vector2(1, 1), new Vector2(-CityHud.MiniMapMargin, top), new Vector2(Column * 2 + 8, rows * Row + 8), new Color(0.04f, 0.05f, 0.07f, 0.72f));
        panel.raycastTarget = false;
        for (int k = 0; k < Entries.Length; k++)
        {
            var (label, colour) = Entries[k];
            var at = new Vector2(6 + (k % 2) * Column, -4 - (k / 2) * Row);
            var dot = UiKit.Image(panel.Transform, label + " key", new Vector2(0, 1), at + new Vector2(0, -3), new Vector2(11, 11), colour, UIShape.Circle);
            dot.raycastTarget = false;
            UiKit.Text(panel.Transform, label + " label", new Vector2(0, 1), at + new Vector2(16, 0), new Vector2(Column - 18, Row), label, 14f, TextAnchor.MiddleLeft);
        }
        return panel.GetComponent<UIRect>()!;
    }
}
