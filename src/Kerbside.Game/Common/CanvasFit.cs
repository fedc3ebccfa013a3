using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Common;

/// <summary>
/// Keeps a whole-screen layout (a menu built for 1280 x 720 units) whole in any window: its canvas
/// grows with the HUD scale only while the layout still fits (see <see cref="Canvas.FitTo"/>).
/// </summary>
public sealed class CanvasFit : Component
{
    /// <summary>The canvas units the layout takes, margins included.</summary>
    public Vector2 needs = new(1280f, 720f);

    Canvas? _canvas;

    protected override void OnCreated() => _canvas = GetComponent<Canvas>();

    protected override void OnLateStep() => _canvas?.FitTo(needs);
}
