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

    /// <summary>The key's shape-coded look, as the map draws that kind with the colour-blind-safe setting.</summary>
    static SceneObject CodedKey(Transform parent, string label, Vector2 at, Color colour)
    {
        var root = UiKit.Rect(parent, label + " key (shape)", new Vector2(0, 1), at, new Vector2(11, 11)).SceneObject;
        void Bit(Vector2 size, float rotation, UIShape shape = UIShape.Rectangle)
        {
            var img = UiKit.Image(root.Transform, "Part", new Vector2(0.5f, 0.5f), Vector2.Zero, size, colour, shape);
            var r = img.GetComponent<UIRect>()!;
            r.pivot = new Vector2(0.5f, 0.5f);
            r.rotation = rotation;
            img.raycastTarget = false;
        }
        switch (label)
        {
            case "You": Bit(new Vector2(11, 11), 0f, UIShape.Triangle); break;
            case "Route": Bit(new Vector2(12, 3), 0f); break;
            default:
                switch (MiniMapIcons.ShapeOf(label))
                {
                    case MiniMapIcons.Shape.Square: Bit(new Vector2(10, 10), 0f); break;
                    case MiniMapIcons.Shape.Diamond: Bit(new Vector2(8, 8), 45f); break;
                    case MiniMapIcons.Shape.Cross: Bit(new Vector2(11, 4), 0f); Bit(new Vector2(4, 11), 0f); break;
                    case MiniMapIcons.Shape.Bar: Bit(new Vector2(12, 5), 0f); break;
                    case MiniMapIcons.Shape.Saltire: Bit(new Vector2(12, 3.5f), 45f); Bit(new Vector2(12, 3.5f), -45f); break;
                    default: Bit(new Vector2(11, 11), 0f, UIShape.Circle); Bit(new Vector2(6, 6), 0f, UIShape.Circle); break;
                }
                break;
        }
        return root;
    }

    public static UIRect Build(Transform canvas, float top)
    {
        int rows = (Entries.Length + 1) / 2;
        var panel = UiKit.Image(canvas, "Mini-map legend", new Vector2(1, 1), new Vector2(-CityHud.MiniMapMargin, top), new Vector2(Column * 2 + 8, rows * Row + 8), new Color(0.04f, 0.05f, 0.07f, 0.72f));
        panel.raycastTarget = false;
        for (int k = 0; k < Entries.Length; k++)
        {
            var (label, colour) = Entries[k];
            var at = new Vector2(6 + (k % 2) * Column, -4 - (k / 2) * Row);
            if (label is "You" or "Route")
            {
                // The map draws these as an arrow and a line in both looks, and their colours are
                // close to the taxi's and the job point's: a dot here would read as one of those.
                CodedKey(panel.Transform, label, at + new Vector2(0, -3), colour);
            }
            else
            {
                var dot = UiKit.Image(panel.Transform, label + " key", new Vector2(0, 1), at + new Vector2(0, -3), new Vector2(11, 11), colour, UIShape.Circle);
                dot.raycastTarget = false;
                var coded = CodedKey(panel.Transform, label, at + new Vector2(0, -3), colour);
                coded.SetActive(false);
                // On the panel, which stays shown: the switch must not hide the object it runs on.
                var sc = panel.SceneObject.AddComponent<Settings.ShapeCoded>();
                sc.plain = dot.SceneObject;
                sc.coded = coded;
            }
            UiKit.Text(panel.Transform, label + " label", new Vector2(0, 1), at + new Vector2(16, 0), new Vector2(Column - 18, Row), label, 14f, TextAnchor.MiddleLeft);
        }
        return panel.GetComponent<UIRect>()!;
    }
}
