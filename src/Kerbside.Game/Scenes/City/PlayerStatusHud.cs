/*
 * Shows the player's health and ammunition in a small panel on the canvas. Build lays out the
 * panel and attaches the component, whose late step then reads the character and gun and compares
 * them with the values last shown. Bar and texts are written only when one of those values
 * differs, and Ammo turns the gun's state into its line of text.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Scenes.City;

/// <summary>The player's health bar and the rounds in the clip and in reserve, under the coins.</summary>
public sealed class PlayerStatusHud : Component
{
    public CharacterHealth? health;
    public CharacterMotor? motor;
    public UIRect? healthFill;
    public UIText? healthText;
    public UIText? ammoText;

    /// <summary>
    /// No reading below yields int.MinValue, so the first late step writes the texts even at zero
    /// health or with no gun.
    /// </summary>
    [NoCopy] int _hp = int.MinValue, _clip = int.MinValue, _reserve = int.MinValue;
    [NoCopy] bool _reloading;

    protected override void OnLateStep()
    {
        if (health != null && health.Exists)
        {
            // Rounded up, so 0.4 health still reads 1 and 0 appears only once nothing is left.
            int hp = (int)MathF.Ceiling(MathF.Max(health.Health, 0f));
            if (hp != _hp)
            {
                _hp = hp;
                // The floor of 1 keeps the division valid. With 250 of 1000 the fill is scaled to
                // 0.25, and the clamp stops health above the maximum from overrunning the track.
                float max = MathF.Max(health.MaxHealth, 1f);
                if (healthFill != null) healthFill.Transform.LocalScale = new Vector3(Math.Clamp(hp / max, 0f, 1f), 1f, 1f);
                if (healthText != null) healthText.text = "Health " + hp.ToString(CultureInfo.InvariantCulture);
            }
        }
        var gun = motor != null && motor.Exists ? motor.Gun : null;
        // With no gun both counts become -1, so losing the gun counts as a change and blanks the
        // text.
        int clip = gun?.LoadedBullets ?? -1, reserve = gun?.ReserveBullets ?? -1;
        bool reloading = gun?.IsReloading ?? false;
        if (clip == _clip && reserve == _reserve && reloading == _reloading) return;
        _clip = clip;
        _reserve = reserve;
        _reloading = reloading;
        if (ammoText != null) ammoText.text = Ammo(gun);
    }

    /// <summary>"Ammo 24 / 240": the clip, then the reserve ("no limit" for a gun that never runs out).</summary>
    public static string Ammo(Gun? gun)
    {
        if (gun == null) return "";
        // A negative reserve marks a gun without a limit.
        string reserve = gun.ReserveBullets < 0 ? "no limit" : gun.ReserveBullets.ToString(CultureInfo.InvariantCulture);
        string clip = gun.IsReloading ? "reloading" : gun.LoadedBullets.ToString(CultureInfo.InvariantCulture);
        return "Ammo " + clip + " / " + reserve;
    }

    public static PlayerStatusHud Build(Transform canvas, CharacterHealth? health, CharacterMotor? motor)
    {
        var topLeft = new Vector2(0, 1);
        // Under the coins and the advert button.
        var panel = UiKit.Image(canvas, "Player status", topLeft, new Vector2(14, -128), new Vector2(210, 62), new Color(0, 0, 0, 0.45f));
        panel.raycastTarget = false;
        var track = UiKit.Image(panel.Transform, "Health track", topLeft, new Vector2(8, -8), new Vector2(194, 20), new Color(0.15f, 0.05f, 0.05f, 0.9f));
        var fill = UiKit.Image(track.Transform, "Health", new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(190, 16), new Color(0.85f, 0.22f, 0.2f));
        var fillRect = fill.GetComponent<UIRect>()!;
        // Scaling works about the pivot, so the left edge stays put while the bar shortens from
        // the right.
        fillRect.pivot = new Vector2(0, 0.5f);
        var hpText = UiKit.Text(track.Transform, "Health text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 20), "", 15f, TextAnchor.MiddleCenter);
        var ammo = UiKit.Text(panel.Transform, "Ammo", topLeft, new Vector2(10, -32), new Vector2(190, 26), "", 19f, TextAnchor.MiddleLeft, UiKit.Accent);
        var hud = canvas.SceneObject.AddComponent<PlayerStatusHud>();
        hud.health = health;
        hud.motor = motor;
        hud.healthFill = fillRect;
        hud.healthText = hpText;
        hud.ammoText = ammo;
        return hud;
    }
}
