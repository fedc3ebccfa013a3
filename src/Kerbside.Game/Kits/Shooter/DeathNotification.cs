using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// Tells the rest of the game that a character died: it takes the "OnDead" its health sends,
/// remembers when, raises <see cref="Died"/> and, when <see cref="Message"/> is set, shows it
/// across the screen for <see cref="MessageSeconds"/>.
/// </summary>
public sealed class DeathNotification : Component
{
    /// <summary>Shown in the middle of the screen after the death; empty shows nothing.</summary>
    public string Message = "";
    public float MessageSeconds = 4f;

    [NoCopy] bool _dead;
    [NoCopy] float _diedAt;

    /// <summary>Raised once per death, with the character's scene object.</summary>
    public event Action<SceneObject>? Died;

    public bool HasDied => _dead;
    /// <summary>Game time of the death (valid once <see cref="HasDied"/>).</summary>
    public float DiedAt => _diedAt;

    public void OnDead()
    {
        if (_dead) return;
        _dead = true;
        _diedAt = Time.Now;
        Log.Info($"{SceneObject.Name} died");
        try { Died?.Invoke(SceneObject); }
        catch (Exception e) { Log.Exception(e, $"death listener of '{SceneObject.Name}'"); }
    }

    /// <summary>Ready for the next death (the character came back).</summary>
    public void ResetNotification() => _dead = false;

    static readonly GuiStyle Style = new() { fontSize = 40f, alignment = TextAnchor.MiddleCenter, background = new Color(0f, 0f, 0f, 0.45f) };

    protected override void OnGui()
    {
        if (!_dead || string.IsNullOrEmpty(Message) || Time.Now - _diedAt > MessageSeconds) return;
        float w = Screen.width, h = Screen.height;
        Gui.Box(new Rect(w * 0.25f, h * 0.42f, w * 0.5f, 80f), Message, Style);
    }
}
