using System.Numerics;

namespace Kerbside.Game.Scenes.City;

/// <summary>A guard post in the gang's yard: where a member stands and which way it faces (yaw degrees).</summary>
public readonly record struct GuardPost(Vector3 Position, float Yaw);

/// <summary>
/// The gang's walled yard: one block well away from home, its lot walled round with a gate on the
/// side toward the middle of the city and one toward the west, a warehouse at the back, low crates
/// and tall walls to fight from, and the posts the gang guards.
/// </summary>
public sealed record GangYard(Block Block, GroundRect Lot, Vector3 Centre, IReadOnlyList<GuardPost> Posts, IReadOnlyList<Vector3> Gates)
{
    /// <summary>Height of the yard's outer wall; tall enough to be a tall cover.</summary>
    public const float WallHeight = 3f;
    public const float GateWidth = 9f;
    public const float WallPiece = 8f;

    /// <summary>Radius around the yard's centre inside which the player is "in the district".</summary>
    public float DistrictRadius => MathF.Max(Lot.Width, Lot.Depth) * 0.5f + 25f;

    /// <summary>
    /// Turns the block east of the centre, second row from the far edge (about 210 m from home in the
    /// default city), into the yard. Runs after every block is filled, so the rest of the city (and the
    /// random draws that made it) stay as they were.
    /// </summary>
    public static GangYard? Lay(CityPlan plan)
    {
        int i = Math.Min(plan.BlocksX - 1, plan.BlocksX / 2 + 1);
        int j = Math.Max(0, plan.BlocksZ - 2);
        var block = plan.BlockAt(i, j);
        if (block.Kind != BlockKind.Buildings || block.Buildings.Exists(b => b.Landmark != Landmark.None)) return null;
        block.Buildings.Clear();
        var lot = block.Lot;
        var c = new Vector3(lot.Center.X, 0f, lot.Center.Y);

        // The warehouse along the back (north) wall.
        var wh = new GroundRect(c.X - 15f, lot.MaxZ - 17f, c.X + 15f, lot.MaxZ - 2f);
        block.Buildings.Add(new Building(wh, 8f, new Vector3(0.42f, 0.40f, 0.36f), Landmark.None, plan.Seed ^ 0x6a09));

        // The outer wall in pieces, gates in the middle of the south and west sides.
        float inset = 0.6f;
        var gates = new List<Vector3>
        {
            new(c.X, 0f, lot.MinZ + inset),
            new(lot.MinX + inset, 0f, c.Z),
        };
        WallRun(plan, new Vector3(lot.MinX + inset, 0, lot.MinZ + inset), new Vector3(lot.MaxX - inset, 0, lot.MinZ + inset), gates[0]);
        WallRun(plan, new Vector3(lot.MinX + inset, 0, lot.MaxZ - inset), new Vector3(lot.MaxX - inset, 0, lot.MaxZ - inset), null);
        WallRun(plan, new Vector3(lot.MinX + inset, 0, lot.MinZ + inset), new Vector3(lot.MinX + inset, 0, lot.MaxZ - inset), gates[1]);
        WallRun(plan, new Vector3(lot.MaxX - inset, 0, lot.MinZ + inset), new Vector3(lot.MaxX - inset, 0, lot.MaxZ - inset), null);

        // Inside: crates (low) and walls (tall), across the way in from each gate.
        (float X, float Z, float Len, float H, float Yaw)[] covers =
        [
            (-11f, -19f, 4f, 1.1f, 0f), (11f, -19f, 4f, 1.1f, 0f),
            (0f, -10f, 6f, 2.6f, 0f),
            (-19f, -6f, 5f, 2.6f, 90f), (-19f, 8f, 4f, 1.1f, 90f),
            (18f, -6f, 5f, 2.6f, 0f),
            (-8f, 2f, 4f, 1.1f, 0f), (8f, 2f, 4f, 1.1f, 0f),
            (0f, 12f, 5f, 1.1f, 0f), (20f, 10f, 4f, 2.6f, 90f),
        ];
        foreach (var (x, z, len, h, yaw) in covers) plan.Covers.Add(new CoverSpot(c + new Vector3(x, 0, z), len, h, yaw));

        // Behind the covers, facing the south gate; the two by the west wall face the west gate.
        var posts = new List<GuardPost>
        {
            new(c + new Vector3(-11f, 0, -17.2f), 180f), new(c + new Vector3(11f, 0, -17.2f), 180f),
            new(c + new Vector3(0f, 0, -8.2f), 180f),
            new(c + new Vector3(-17.2f, 0, -6f), 270f), new(c + new Vector3(-17.2f, 0, 8f), 270f),
            new(c + new Vector3(18f, 0, -4.2f), 180f),
            new(c + new Vector3(-8f, 0, 3.8f), 180f),
        };
        return new GangYard(block, lot, c, posts, gates);
    }

    // A straight wall from a to b in pieces of about WallPiece, leaving a gate open around gate.
    static void WallRun(CityPlan plan, Vector3 a, Vector3 b, Vector3? gate)
    {
        var along = b - a;
        float len = along.Length();
        var dir = along / len;
        float yaw = MathF.Abs(dir.X) > 0.5f ? 0f : 90f;
        float gateAt = gate is { } g ? Vector3.Dot(g - a, dir) : -1000f;
        float gateFrom = gateAt - GateWidth * 0.5f, gateTo = gateAt + GateWidth * 0.5f;
        void Run(float from, float to)
        {
            float run = to - from;
            if (run < 0.5f) return;
            int n = Math.Max(1, (int)MathF.Round(run / WallPiece));
            float piece = run / n;
            for (int k = 0; k < n; k++)
                plan.Covers.Add(new CoverSpot(a + dir * (from + piece * (k + 0.5f)), piece, WallHeight, yaw));
        }
        if (gate == null) Run(0f, len);
        else
        {
            Run(0f, gateFrom);
            Run(gateTo, len);
        }
    }
}
