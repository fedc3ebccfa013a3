using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>Marks an on-screen control group of the HUD; nothing at run time.</summary>
public sealed class CommonOnScreenControl : Component
{
}
