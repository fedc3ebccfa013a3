using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>Marks scene objects whose editor gizmos are shown; nothing at run time.</summary>
public sealed class GizmoVisualizer : Component
{
}
