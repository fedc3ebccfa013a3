using System.Numerics;

namespace Kerbside.Game.Scenes.City;

public enum BlockKind { Buildings, Park, Plaza }

public enum Landmark { None, Home, Bar, PoliceStation, Hospital, Depot }

/// <summary>An axis-aligned rectangle on the ground plane (x, z).</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public GroundRect Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

public sealed record Building(GroundRect Footprint, float Height, Vector3 Color, Landmark Landmark, int Seed)
{
    /// <summary>The centre of the facade that faces the street the landmark's door is on.</summary>
    public Vector3 DoorPoint { get; init; }
    /// <summary>Unit direction from the door out to the street.</summary>
    public Vector3 DoorOut { get; init; }
}

public sealed record Block(int I, int J, GroundRect Lot, GroundRect WithPavement, BlockKind Kind)
{
    public List<Building> Buildings { get; } = [];
}

/// <summary>A prop: its kind, where it stands, which way it faces (yaw degrees).</summary>
public readonly record struct Prop(PropKind Kind, Vector3 Position, float Yaw);

public enum PropKind { LampPost, Bin, Hydrant, Bench, Tree, Bush }

/// <summary>A cover: a wall or barrier the characters hide behind.</summary>
public readonly record struct CoverSpot(Vector3 Center, float Length, float Height, float Yaw);

/// <summary>A kerbside stop: the trigger box on the road lane and the pavement spot beside it.</summary>
public readonly record struct StopSpot(Vector3 Position, float Yaw, Vector3 PropPoint, float PropYaw);

public readonly record struct ParkingSpot(Vector3 Position, float Yaw);

/// <summary>
/// The whole city as data, made from a seed: blocks, buildings, roads, props, covers, traffic
/// loops and stop points. The same seed gives the same plan; nothing here touches a scene.
/// </summary>
public sealed class CityPlan
{
    public const float LaneWidth = 4.5f;
    public const float RoadWidth = LaneWidth * 2;
    public const float PavementWidth = 4f;
    public const float KerbHeight = 0.12f;

    public int Seed { get; }
    public int BlocksX { get; }
    public int BlocksZ { get; }
    public float Pitch { get; }
    /// <summary>Road centre lines run at Origin + k·Pitch for k = 0..Blocks, on both axes.</summary>
    public float Origin { get; }

    public List<Block> Blocks { get; } = [];
    public List<Prop> Props { get; } = [];
    public List<CoverSpot> Covers { get; } = [];
    public List<StopSpot> StopSpots { get; } = [];
    /// <summary>Closed traffic loops: the lane centre points in driving order (right-hand traffic).</summary>
    public List<List<Vector3>> TrafficLoops { get; } = [];
    public List<ParkingSpot> Parking { get; } = [];
    public Vector3 HomeSpawn { get; private set; }
    public float HomeSpawnYaw { get; private set; }
    public Vector3 BarSpawn { get; private set; }
    public float BarSpawnYaw { get; private set; }
    /// <summary>The gang's walled yard; null when the plan has no block for it.</summary>
    public GangYard? Yard { get; private set; }

    public float Extent => Pitch * BlocksX;
    public GroundRect Bounds => new(Origin - RoadWidth, Origin - RoadWidth, Origin + Pitch * BlocksX + RoadWidth, Origin + Pitch * BlocksZ + RoadWidth);

    CityPlan(int seed, int blocksX, int blocksZ, float pitch)
    {
        Seed = seed;
        BlocksX = blocksX;
        BlocksZ = blocksZ;
        Pitch = pitch;
        Origin = -pitch * blocksX * 0.5f;
    }

    public float RoadLine(int k) => Origin + k * Pitch;

    public Block BlockAt(int i, int j) => Blocks[j * BlocksX + i];

    public static CityPlan Generate(int seed, int blocksX = 7, int blocksZ = 7, float pitch = 84f)
    {
        var plan = new CityPlan(seed, blocksX, blocksZ, pitch);
        var rng = new Engine.RandomSource(seed);
        plan.LayOutBlocks(rng);
        plan.PlaceLandmarks();
        plan.FillBuildings(rng);
        plan.PlaceStreetProps(rng);
        plan.PlaceParks(rng);
        plan.PlaceCovers(rng);
        plan.Yard = GangYard.Lay(plan);
        plan.BuildTrafficLoops();
        plan.PlaceStops(rng);
        plan.PlaceParking();
        return plan;
    }

    void LayOutBlocks(Engine.RandomSource rng)
    {
        float half = RoadWidth * 0.5f;
        int parks = 0;
        for (int j = 0; j < BlocksZ; j++)
            for (int i = 0; i < BlocksX; i++)
            {
                var withPavement = new GroundRect(RoadLine(i) + half, RoadLine(j) + half, RoadLine(i + 1) - half, RoadLine(j + 1) - half);
                var lot = withPavement.Inset(PavementWidth);
                bool central = Math.Abs(i - BlocksX / 2) <= 0 && Math.Abs(j - BlocksZ / 2) <= 0;
                var kind = BlockKind.Buildings;
                if (central) kind = BlockKind.Plaza;
                else if (parks < 4 && (i + 2 * j) % 5 == 3 && rng.Value < 0.7f) { kind = BlockKind.Park; parks++; }
                Blocks.Add(new Block(i, j, lot, withPavement, kind));
            }
    }

    // The player's home and the bar face the central plaza; the services sit further out.
    (int I, int J, Landmark L, int Side)[] LandmarkBlocks() =>
    [
        (BlocksX / 2 - 1, BlocksZ / 2, Landmark.Home, 0),
        (BlocksX / 2 + 1, BlocksZ / 2, Landmark.Bar, 1),
        (1, BlocksZ - 2, Landmark.PoliceStation, 2),
        (BlocksX - 2, 1, Landmark.Hospital, 3),
        (1, 1, Landmark.Depot, 3),
    ];

    void PlaceLandmarks()
    {
        foreach (var (i, j, _, _) in LandmarkBlocks())
        {
            var b = BlockAt(i, j);
            if (b.Kind != BlockKind.Buildings) Blocks[j * BlocksX + i] = b with { Kind = BlockKind.Buildings };
        }
    }

    static readonly Vector3[] Palette =
    [
        new(0.78f, 0.72f, 0.62f), new(0.66f, 0.52f, 0.44f), new(0.55f, 0.60f, 0.66f), new(0.82f, 0.80f, 0.74f),
        new(0.60f, 0.46f, 0.40f), new(0.47f, 0.52f, 0.58f), new(0.74f, 0.66f, 0.50f), new(0.70f, 0.70f, 0.72f),
    ];

    void FillBuildings(Engine.RandomSource rng)
    {
        var landmarks = LandmarkBlocks();
        float cx = BlocksX * 0.5f, cz = BlocksZ * 0.5f;
        foreach (var b in Blocks)
        {
            if (b.Kind != BlockKind.Buildings) continue;
            var lm = Array.Find(landmarks, l => l.I == b.I && l.J == b.J);
            if (lm.L != Landmark.None)
            {
                AddLandmarkBlock(b, lm.L, lm.Side, rng);
                continue;
            }
            // Two or three lots a side; towers toward the middle of the city.
            int nx = rng.Range(2, 4), nz = rng.Range(2, 4);
            float dist = MathF.Sqrt((b.I + 0.5f - cx) * (b.I + 0.5f - cx) + (b.J + 0.5f - cz) * (b.J + 0.5f - cz));
            float tall = MathF.Max(0f, 1f - dist / (cx + 0.5f));
            float w = b.Lot.Width / nx, d = b.Lot.Depth / nz;
            for (int x = 0; x < nx; x++)
                for (int z = 0; z < nz; z++)
                {
                    // Inner lots of a 3x3 stay empty: a courtyard.
                    if (nx == 3 && nz == 3 && x == 1 && z == 1) continue;
                    float gap = 1.5f;
                    var fp = new GroundRect(b.Lot.MinX + x * w + gap * 0.5f, b.Lot.MinZ + z * d + gap * 0.5f,
                        b.Lot.MinX + (x + 1) * w - gap * 0.5f, b.Lot.MinZ + (z + 1) * d - gap * 0.5f);
                    float h = 8f + rng.Value * (14f + 46f * tall * tall);
                    var col = Palette[rng.Range(0, Palette.Length)] * (0.9f + 0.2f * rng.Value);
                    b.Buildings.Add(new Building(fp, MathF.Round(h / 3.5f) * 3.5f + 1f, col, Landmark.None, (int)rng.NextUInt()));
                }
        }
    }

    void AddLandmarkBlock(Block b, Landmark landmark, int side, Engine.RandomSource rng)
    {
        // The landmark takes the half of the block on the given side (0 +x, 1 −x, 2 +z... see Out);
        // the other half holds two ordinary buildings.
        var lot = b.Lot;
        var (face, rest) = side switch
        {
            0 => (lot with { MinX = lot.Center.X }, lot with { MaxX = lot.Center.X }),
            1 => (lot with { MaxX = lot.Center.X }, lot with { MinX = lot.Center.X }),
            2 => (lot with { MinZ = lot.Center.Y }, lot with { MaxZ = lot.Center.Y }),
            _ => (lot with { MaxZ = lot.Center.Y }, lot with { MinZ = lot.Center.Y }),
        };
        var outDir = side switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
        face = face.Inset(1f);
        float height = landmark switch { Landmark.Home => 11f, Landmark.Bar => 8f, Landmark.Depot => 9f, Landmark.Hospital => 22f, _ => 15f };
        var color = landmark switch
        {
            Landmark.Home => new Vector3(0.86f, 0.78f, 0.60f),
            Landmark.Bar => new Vector3(0.55f, 0.25f, 0.22f),
            Landmark.PoliceStation => new Vector3(0.30f, 0.38f, 0.62f),
            Landmark.Hospital => new Vector3(0.92f, 0.92f, 0.94f),
            _ => new Vector3(0.58f, 0.55f, 0.45f),
        };
        var c = face.Center;
        var door = new Vector3(c.X, 0f, c.Y) + new Vector3(outDir.X * face.Width * 0.5f, 0f, outDir.Z * face.Depth * 0.5f);
        b.Buildings.Add(new Building(face, height, color, landmark, (int)rng.NextUInt()) { DoorPoint = door, DoorOut = outDir });

        bool alongX = side >= 2;
        for (int k = 0; k < 2; k++)
        {
            var fp = alongX
                ? new GroundRect(rest.MinX + k * rest.Width / 2 + 0.75f, rest.MinZ + 0.75f, rest.MinX + (k + 1) * rest.Width / 2 - 0.75f, rest.MaxZ - 0.75f)
                : new GroundRect(rest.MinX + 0.75f, rest.MinZ + k * rest.Depth / 2 + 0.75f, rest.MaxX - 0.75f, rest.MinZ + (k + 1) * rest.Depth / 2 - 0.75f);
            float h = 12f + rng.Value * 20f;
            b.Buildings.Add(new Building(fp, MathF.Round(h / 3.5f) * 3.5f + 1f, Palette[rng.Range(0, Palette.Length)], Landmark.None, (int)rng.NextUInt()));
        }

        // On the pavement just outside the door (the door sits a metre inside the lot's edge).
        var spawn = door + outDir * 3.2f;
        float yaw = MathF.Atan2(outDir.X, outDir.Z) * Engine.MathUtil.Rad2Deg;
        if (landmark == Landmark.Home) { HomeSpawn = spawn; HomeSpawnYaw = yaw; }
        if (landmark == Landmark.Bar) { BarSpawn = spawn; BarSpawnYaw = yaw; }
    }

    void PlaceStreetProps(Engine.RandomSource rng)
    {
        // Lamp posts along every pavement at a steady spacing; bins and hydrants between them.
        foreach (var b in Blocks)
        {
            var p = b.WithPavement;
            float inset = 0.7f;
            for (int side = 0; side < 4; side++)
            {
                var (a, c, outward) = Edge(p, side, inset);
                float len = Vector3.Distance(a, c);
                int n = Math.Max(2, (int)(len / 22f));
                float yaw = MathF.Atan2(outward.X, outward.Z) * Engine.MathUtil.Rad2Deg;
                for (int k = 1; k < n; k++)
                {
                    var pos = Vector3.Lerp(a, c, k / (float)n);
                    Props.Add(new Prop(PropKind.LampPost, pos, yaw));
                    var between = Vector3.Lerp(a, c, (k + 0.5f) / n);
                    float r = rng.Value;
                    if (k < n - 1 && r < 0.25f) Props.Add(new Prop(PropKind.Bin, between, yaw));
                    else if (k < n - 1 && r < 0.37f) Props.Add(new Prop(PropKind.Hydrant, between, yaw));
                    else if (k < n - 1 && r < 0.55f && b.Kind != BlockKind.Buildings) Props.Add(new Prop(PropKind.Bench, between - outward * 1.2f, yaw + 180f));
                }
            }
        }
    }

    /// <summary>A side of a rectangle pushed in by <paramref name="inset"/>: its ends and its outward normal. Sides: 0 −z, 1 +x, 2 +z, 3 −x.</summary>
    public static (Vector3 A, Vector3 B, Vector3 Out) Edge(GroundRect r, int side, float inset) => side switch
    {
        0 => (new Vector3(r.MinX + inset, 0, r.MinZ + inset), new Vector3(r.MaxX - inset, 0, r.MinZ + inset), -Vector3.UnitZ),
        1 => (new Vector3(r.MaxX - inset, 0, r.MinZ + inset), new Vector3(r.MaxX - inset, 0, r.MaxZ - inset), Vector3.UnitX),
        2 => (new Vector3(r.MaxX - inset, 0, r.MaxZ - inset), new Vector3(r.MinX + inset, 0, r.MaxZ - inset), Vector3.UnitZ),
        _ => (new Vector3(r.MinX + inset, 0, r.MaxZ - inset), new Vector3(r.MinX + inset, 0, r.MinZ + inset), -Vector3.UnitX),
    };

    void PlaceParks(Engine.RandomSource rng)
    {
        foreach (var b in Blocks)
        {
            if (b.Kind == BlockKind.Buildings) continue;
            var lot = b.Lot;
            int trees = b.Kind == BlockKind.Park ? 22 : 8;
            for (int k = 0; k < trees; k++)
            {
                var pos = new Vector3(lot.MinX + 3 + rng.Value * (lot.Width - 6), 0, lot.MinZ + 3 + rng.Value * (lot.Depth - 6));
                // Keep the cross paths through the middle clear.
                var c = lot.Center;
                if (MathF.Abs(pos.X - c.X) < 3.5f || MathF.Abs(pos.Z - c.Y) < 3.5f) continue;
                Props.Add(new Prop(rng.Value < 0.75f ? PropKind.Tree : PropKind.Bush, pos, rng.Range(0f, 360f)));
            }
            var center = new Vector3(lot.Center.X, 0, lot.Center.Y);
            for (int k = 0; k < 4; k++)
            {
                float yaw = k * 90f;
                var dir = Vector3.Transform(Vector3.UnitZ, Engine.MathUtil.Euler(0, yaw, 0));
                var side = Vector3.Transform(Vector3.UnitX, Engine.MathUtil.Euler(0, yaw, 0));
                Props.Add(new Prop(PropKind.Bench, center + dir * 9f + side * 3.2f, yaw + 90f));
            }
        }
    }

    void PlaceCovers(Engine.RandomSource rng)
    {
        foreach (var b in Blocks)
        {
            var lot = b.Lot;
            var c = new Vector3(lot.Center.X, 0, lot.Center.Y);
            switch (b.Kind)
            {
                case BlockKind.Plaza:
                    // Planters and low walls around the plaza, two tall walls across it.
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * 45f;
                        var dir = Vector3.Transform(Vector3.UnitZ, Engine.MathUtil.Euler(0, a, 0));
                        Covers.Add(new CoverSpot(c + dir * 16f, 4f, 1.1f, a + 90f));
                    }
                    Covers.Add(new CoverSpot(c + new Vector3(-7, 0, 0), 6f, 2.6f, 90f));
                    Covers.Add(new CoverSpot(c + new Vector3(7, 0, 0), 6f, 2.6f, 90f));
                    break;
                case BlockKind.Park:
                    for (int k = 0; k < 3; k++)
                    {
                        var pos = new Vector3(lot.MinX + 6 + rng.Value * (lot.Width - 12), 0, lot.MinZ + 6 + rng.Value * (lot.Depth - 12));
                        if (MathF.Abs(pos.X - c.X) < 4f || MathF.Abs(pos.Z - c.Z) < 4f) continue;
                        Covers.Add(new CoverSpot(pos, 3f + rng.Value * 3f, rng.Value < 0.5f ? 1.0f : 2.4f, rng.Value < 0.5f ? 0f : 90f));
                    }
                    break;
            }
        }
    }

    void BuildTrafficLoops()
    {
        // Each block is circled by the lane next to its kerb, kerb on the driver's right, so every
        // lane between two blocks belongs to exactly one loop; the outer lanes make one more loop.
        float h = LaneWidth * 0.5f;
        foreach (var b in Blocks)
            TrafficLoops.Add(Loop(RoadLine(b.I) + h, RoadLine(b.J) + h, RoadLine(b.I + 1) - h, RoadLine(b.J + 1) - h, blockOnRight: true));
        TrafficLoops.Add(Loop(RoadLine(0) - h, RoadLine(0) - h, RoadLine(BlocksX) + h, RoadLine(BlocksZ) + h, blockOnRight: false));
    }

    /// <summary>Corner points of a rectangular loop, 8 m cut at each corner, in driving order.</summary>
    static List<Vector3> Loop(float minX, float minZ, float maxX, float maxZ, bool blockOnRight)
    {
        // With +x right and +z forward, a driver's right is (dz, −dx) for heading (dx, dz). Going
        // round the corners (minX,minZ)→(minX,maxZ)→(maxX,maxZ)→(maxX,minZ) heads +z first, and the
        // right of +z is +x: the inside of the rectangle. That order keeps the block on the right.
        Vector3[] corners =
        [
            new(minX, 0, minZ), new(minX, 0, maxZ), new(maxX, 0, maxZ), new(maxX, 0, minZ),
        ];
        if (!blockOnRight) Array.Reverse(corners);
        var pts = new List<Vector3>();
        const float cut = 7f;
        for (int k = 0; k < 4; k++)
        {
            var prev = corners[(k + 3) % 4];
            var cur = corners[k];
            var next = corners[(k + 1) % 4];
            var inDir = Vector3.Normalize(cur - prev);
            var outDir = Vector3.Normalize(next - cur);
            // A rounded turn: three points through the corner.
            var a = cur - inDir * cut;
            var b = cur + outDir * cut;
            pts.Add(a);
            pts.Add(cur - inDir * cut * 0.3f + outDir * cut * 0.3f);
            pts.Add(b);
            // Intermediate nodes along long straights so that cars can be placed along them.
            var nextCorner = corners[(k + 1) % 4];
            var end = nextCorner - outDir * cut;
            float len = Vector3.Distance(b, end);
            int steps = (int)(len / 20f);
            for (int s = 1; s < steps; s++) pts.Add(Vector3.Lerp(b, end, s / (float)steps));
        }
        return pts;
    }

    void PlaceStops(Engine.RandomSource rng)
    {
        // Two stops on each side of every block, on the kerb lane, with a standing spot on the pavement.
        float laneCentre = RoadWidth * 0.5f - LaneWidth * 0.5f;
        foreach (var b in Blocks)
        {
            var p = b.WithPavement;
            for (int side = 0; side < 4; side++)
            {
                var (a, c, outward) = Edge(p, side, 0f);
                for (int k = 0; k < 2; k++)
                {
                    float t = 0.3f + 0.4f * k + (rng.Value - 0.5f) * 0.1f;
                    var kerb = Vector3.Lerp(a, c, t);
                    var pos = kerb + outward * (RoadWidth * 0.5f - laneCentre);
                    var along = Vector3.Normalize(c - a);
                    float laneYaw = MathF.Atan2(-along.X, -along.Z) * Engine.MathUtil.Rad2Deg;
                    var prop = kerb - outward * 1.6f;
                    float propYaw = MathF.Atan2(outward.X, outward.Z) * Engine.MathUtil.Rad2Deg;
                    StopSpots.Add(new StopSpot(pos, laneYaw, prop, propYaw));
                }
            }
        }
    }

    void PlaceParking()
    {
        // Job vehicles and a few free cars in a row on the plaza, across the road from the home's door.
        var plaza = Blocks.First(b => b.Kind == BlockKind.Plaza).Lot;
        float x = plaza.MinX + 3f;
        for (int k = 0; k < 6; k++)
            Parking.Add(new ParkingSpot(new Vector3(x, 0, plaza.Center.Y - 22f + k * 8.5f), 0f));
    }

    /// <summary>
    /// A way along the roads from one point to another: to the nearest junction, junction by
    /// junction (along x, then along z), then to the goal; a goal met on the way ends it there.
    /// </summary>
    public List<Vector3> RoadRoute(Vector3 from, Vector3 to)
    {
        Vector3 At((int I, int J) j) => new(RoadLine(j.I), 0, RoadLine(j.J));

        var a = Nearest(from);
        var b = Nearest(to);
        var junctions = new List<Vector3> { At(a) };
        var cur = a;
        while (cur.I != b.I) { cur = (cur.I + Math.Sign(b.I - cur.I), cur.J); junctions.Add(At(cur)); }
        while (cur.J != b.J) { cur = (cur.I, cur.J + Math.Sign(b.J - cur.J)); junctions.Add(At(cur)); }
        junctions.Add(to);

        var route = new List<Vector3> { junctions[0] };
        for (int i = 0; i + 1 < junctions.Count; i++)
        {
            if (DistanceToSegment(to, junctions[i], junctions[i + 1]) < 3f) { route.Add(to); return route; }
            route.Add(junctions[i + 1]);
        }
        return route;
    }

    /// <summary>The road junction nearest a point: where every road route from it begins.</summary>
    public Vector3 NearestJunction(Vector3 q)
    {
        var (i, j) = Nearest(q);
        return new Vector3(RoadLine(i), 0, RoadLine(j));
    }

    (int I, int J) Nearest(Vector3 q) =>
        (Math.Clamp((int)MathF.Round((q.X - Origin) / Pitch), 0, BlocksX), Math.Clamp((int)MathF.Round((q.Z - Origin) / Pitch), 0, BlocksZ));

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a; ab.Y = 0;
        var ap = p - a; ap.Y = 0;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return (ap - ab * t).Length();
    }
}
