using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Scenes.City;

/// <summary>The HUD's job guidance and player status, built beside <see cref="CityHud"/>: the objective line, the player's health and ammunition, the mini-map's dots and its legend.</summary>
public static class JobHudParts
{
    public static void Build(CityHud hud, SceneObject missions, MiniMap miniMap, CityPlayer.Parts player)
    {
        var canvas = hud.Canvas.Transform;
        JobObjective.Build(canvas);
        PlayerStatusHud.Build(canvas, player.Root.GetComponent<CharacterHealth>(), player.Motor);
        var icons = MiniMapIcons.Build(miniMap, missions);
        (string Name, Color Colour)[] vehicles =
        [
            ("Taxi", MiniMapIcons.TaxiColour), ("Police car", MiniMapIcons.PoliceColour),
            ("Ambulance", MiniMapIcons.AmbulanceColour), ("Truck", MiniMapIcons.TruckColour),
        ];
        var parked = SceneObject.Find("Parked cars")?.Transform;
        foreach (var (name, colour) in vehicles)
            if ((parked?.Find(name) ?? SceneObject.Find(name)?.Transform) is { } car) icons.AddVehicle(name, car, colour);
        // Under the wanted strip, which sits just under the mini-map.
        MiniMapLegend.Build(canvas, -CityHud.MiniMapMargin - CityHud.MiniMapSize - 56f);
        HudFit.Build(hud.Canvas.GetComponent<Canvas>()!,
            left: ["Coins panel", "Watch an advert", "Player status"],
            right: ["Mini-map frame", "Wanted", "Mini-map legend"],
            stack: ["Objective", "Progress track", "Countdown track", "Job guide"], objectiveText: "Objective text",
            button: "Start working", hints: ["On-foot controls", "Car controls"], raisedGroup: "Touch controls", occasional: ["Save warning"]);
    }
}
