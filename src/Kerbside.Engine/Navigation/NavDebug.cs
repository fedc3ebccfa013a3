using System.Numerics;

namespace Kerbside.Engine.Navigation;

/// <summary>Line segments for the debug overlay: mesh edges and the live agents' paths. Colours are 0xRRGGBBAA.</summary>
public static class NavDebug
{
    public const uint BoundaryColor = 0xFF5030FF;
    public const uint EdgeColor = 0x3070FF60;
    public const uint AreaEdgeColor = 0x30C0FFA0;
    public const uint PathColor = 0xFFE020FF;

    /// <summary>Lifts lines off the floor so they do not fight with it in the depth buffer.</summary>
    public const float Lift = 0.05f;

    // Debug drawing runs on the main thread only.
    static readonly List<NavAgent> AgentScratch = [];

    /// <summary>
    /// Appends the edges of <paramref name="mesh"/> (default <see cref="NavMesh.Active"/>), each once:
    /// boundary edges, edges between two areas and inner edges in their own colours; then every live
    /// agent's remaining path.
    /// </summary>
    public static void CollectLines(List<(Vector3 a, Vector3 b, uint rgba)> lines, NavMesh? mesh = null)
    {
        mesh ??= NavMesh.Active;
        var lift = new Vector3(0f, Lift, 0f);
        if (mesh != null)
        {
            var verts = mesh.Vertices;
            var idx = mesh.Indices;
            var adj = mesh.Adjacency;
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    int n = adj[t * 3 + e];
                    if (n >= 0 && n < t) continue;
                    var a = verts[idx[t * 3 + e]] + lift;
                    var b = verts[idx[t * 3 + (e + 1) % 3]] + lift;
                    uint color = n < 0 ? BoundaryColor
                        : mesh.GetTriangleArea(n) != mesh.GetTriangleArea(t) ? AreaEdgeColor
                        : EdgeColor;
                    lines.Add((a, b, color));
                }
            }
        }

        AgentScratch.Clear();
        NavAgent.GetLiveAgents(AgentScratch);
        foreach (var agent in AgentScratch)
        {
            if (!agent.HasPath) continue;
            var path = agent.Path;
            var prev = agent.NextPosition + lift;
            for (int i = Math.Max(1, agent.CurrentCorner); i < path.CornerCount; i++)
            {
                var c = path.Buffer[i] + lift;
                lines.Add((prev, c, PathColor));
                prev = c;
            }
        }
        AgentScratch.Clear();
    }
}
