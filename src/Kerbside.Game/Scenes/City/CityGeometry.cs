/*
 * Turns a CityPlan into the meshes and colliders of the whole city. Build lays ground, roads and
 * crossings, then gives each block a scene object and a Looks, a set of mesh builders that the
 * block's ground, its buildings and the props nearest to it fill in turn. The builders become
 * meshes only after all of these have added their share, with Far attached as the distant version
 * of Near. Colliders are made separately from the drawn shapes, so a change of size usually has to
 * be made in both. Bins and hydrants stay out of the merged meshes because they must be able to
 * move.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The city's static look and solid ground: one merged, vertex-coloured mesh per block, with the
/// street props that stand in it (so the back-end draws and culls a few dozen meshes, not thousands
/// of boxes), and plain static colliders. Each block also has a far stand-in: windows become one
/// band per floor, trees and lamps turn coarse, the small things go.
/// </summary>
public static class CityGeometry
{
    /// <summary>
    /// These colours are written into mesh vertices as the builders are filled, so a built city has
    /// no material per colour to adjust. Shades are made where they are needed by multiplying, as
    /// in Asphalt * 1.15f.
    /// </summary>
    static readonly Color Asphalt = new(0.20f, 0.21f, 0.23f);
    static readonly Color Pavement = new(0.62f, 0.61f, 0.58f);
    static readonly Color KerbStone = new(0.74f, 0.73f, 0.70f);
    static readonly Color Grass = new(0.33f, 0.52f, 0.27f);
    static readonly Color PlazaStone = new(0.70f, 0.66f, 0.58f);
    static readonly Color LotGround = new(0.50f, 0.49f, 0.46f);
    static readonly Color Marking = new(0.92f, 0.92f, 0.88f);
    static readonly Color MarkingYellow = new(0.93f, 0.78f, 0.25f);
    static readonly Color Glass = new(0.22f, 0.30f, 0.40f);
    static readonly Color LitGlass = new(0.95f, 0.86f, 0.55f);
    static readonly Color Roof = new(0.36f, 0.36f, 0.38f);
    static readonly Color Metal = new(0.28f, 0.30f, 0.32f);
    static readonly Color Bark = new(0.38f, 0.27f, 0.18f);
    static readonly Color Leaves = new(0.24f, 0.46f, 0.22f);
    static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
    static readonly Color ConcreteWall = new(0.60f, 0.58f, 0.55f);

    /// <summary>Shared by every merged mesh: the colour lives in the vertices.</summary>
    public static readonly Material VertexColour = new("City", Color.white);
    /// <summary>The roads and the land round the city: everything stands on them.</summary>
    public static readonly Material GroundColour = new("City ground", Color.white) { ground = true };

    /// <summary>Past this distance (to the nearest point of a block) the block's far stand-in is drawn.</summary>
    public const float FarDistance = 110f;

    /// <summary>A block's two looks, built side by side.</summary>
    sealed class Looks
    {
        /// <summary>
        /// A shape put in only one of the two appears or vanishes when the distance swaps them, so
        /// keep the large outlines alike and leave out of Far only what is too small to miss. Far
        /// is used only when Near has vertices too.
        /// </summary>
        public readonly MeshBuilder Near = new(), Far = new();
        /// <summary>Lamp heads and the pools of light under them, lit at dusk.</summary>
        public readonly MeshBuilder Lamps = new(), Pools = new();

        /// <summary>
        /// Adds the same box to both looks, for large shapes that must not change at the swap.
        /// Detail that differs goes straight to Near or Far.
        /// </summary>
        public void Box(Vector3 centre, Vector3 size, Color colour)
        {
            Near.AddBox(centre, size, colour);
            Far.AddBox(centre, size, colour);
        }

        public void Box(Matrix4x4 m, Color colour)
        {
            Near.AddBox(m, colour);
            Far.AddBox(m, colour);
        }

        public void Quad(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, Color colour)
        {
            Near.AddQuad(centre, u, v, normal, colour);
            Far.AddQuad(centre, u, v, normal, colour);
        }
    }

    /// <summary>
    /// The order matters: blocks must exist before AddProps can add to their builders, and the
    /// builders must be complete before the last loop turns them into meshes. Geometry added to a
    /// Looks after that loop would not be drawn.
    /// </summary>
    public static void Build(CityPlan plan, Transform parent)
    {
        var ground = new SceneObject("Ground", parent);
        var b = plan.Bounds;
        // The box is 1 m thick and centred at y = -0.5, so its top lies at y = 0, level with the
        // road quad. It reaches GroundMargin past the city on each side: a city 300 m wide gets a
        // box 700 m wide.
        var groundCol = ground.AddComponent<BoxCollider>();
        groundCol.center = new Vector3(b.Center.X, -0.5f, b.Center.Y);
        groundCol.size = new Vector3(b.Width + 2f * GroundMargin, 1f, b.Depth + 2f * GroundMargin);

        // AddQuad takes a centre and two half-side vectors, which is why the sizes passed to it
        // are halved, while AddBox takes full sizes.
        var roads = new MeshBuilder();
        // Roads, and a rim of grassland beyond the city so the edge does not fall into the sky.
        roads.AddQuad(new Vector3(b.Center.X, 0f, b.Center.Y), new Vector3(b.Width * 0.5f, 0, 0), new Vector3(0, 0, b.Depth * 0.5f), Vector3.UnitY, Asphalt);
        // The rim is drawn 400 m out, twice as far as the solid ground reaches, so there is still
        // grass to see beyond the point where a car must stop.
        AddRim(roads, b, 400f, new Color(0.40f, 0.50f, 0.32f));
        AddMarkings(plan, roads);
        // Add returns null only for an empty builder, and the road quad is added unconditionally,
        // so the result is there. The ground material replaces the shared one that Add has just
        // assigned.
        Add(parent, "Roads", roads)!.sharedMaterials = [GroundColour];

        // Filled in the order of plan.Blocks and indexed by the number NearestBlock returns.
        // Skipping or sorting blocks here would send props to the wrong mesh.
        var blocks = new List<(SceneObject Obj, Looks Looks)>();
        foreach (var block in plan.Blocks)
        {
            var obj = new SceneObject($"Block {block.I},{block.J}", parent);
            var looks = new Looks();
            AddBlockGround(block, looks, obj.Transform);
            foreach (var bd in block.Buildings) AddBuilding(bd, looks, obj.Transform);
            blocks.Add((obj, looks));
        }

        // Solid counterpart of the raised tables drawn in AddMarkings. Both read the same
        // Crossings list and use the same box, from y = 0 up to KerbHeight, so walkers cross level
        // with the pavement instead of stepping down to the road.
        foreach (var c in CityNavMesh.Crossings(plan))
        {
            var o = new SceneObject("Crossing", parent);
            var col = o.AddComponent<BoxCollider>();
            col.center = new Vector3(c.Center.X, CityPlan.KerbHeight * 0.5f, c.Center.Y);
            col.size = new Vector3(c.Width, CityPlan.KerbHeight, c.Depth);
        }

        AddProps(plan, parent, blocks);
        foreach (var (obj, looks) in blocks)
        {
            Add(obj.Transform, "Mesh", looks);
            AddLit(obj.Transform, "Lamps", looks.Lamps, LampHeads);
            // Starts hidden until the day cycle shows it. The result is null for a block with no
            // lamp near it, hence the conditional call.
            AddLit(obj.Transform, LampLightName, looks.Pools, LampPools)?.SetActive(false);
        }
    }

    /// <summary>
    /// Returns null and creates nothing for an empty builder. When the parent already bears the
    /// wanted name the renderer goes on the parent itself, as for the edge walls; otherwise a child
    /// is made.
    /// </summary>
    static MeshRenderer? Add(Transform parent, string name, MeshBuilder mb, MeshBuilder? far = null)
    {
        if (mb.VertexCount == 0) return null;
        var o = parent.SceneObject.Name == name ? parent.SceneObject : new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mb.ToMesh(name);
        // With no far builder, or an empty one, the mesh gets no distant version and looks the
        // same at every range.
        if (far != null && far.VertexCount > 0)
        {
            r.mesh.lod = far.ToMesh(name + " (far)");
            r.mesh.lodDistance = FarDistance;
        }
        r.sharedMaterials = [VertexColour];
        return r;
    }

    /// <summary>The lamp heads' material: its emission follows the time of day.</summary>
    public static readonly Material LampHeads = new("Lamp heads", Color.white);
    /// <summary>The pools of lamp light on the pavement: see-through and unlit; shown only at dusk.</summary>
    public static readonly Material LampPools = new("Lamp light", new Color(1f, 0.86f, 0.55f, 0f)) { unlit = true };
    /// <summary>The name of each block's pools of lamp light, which the day cycle shows and hides.</summary>
    public const string LampLightName = "Lamp light";

    /// <summary>A pool of light: bright in the middle, clear at the rim (vertex alpha), facing up.</summary>
    static void SoftDisc(MeshBuilder mb, Vector3 centre, float radius)
    {
        const int n = 16;
        var up = Vector3.UnitY;
        int c = mb.AddVertex(centre, up, Color.white);
        int first = -1, prev = -1;
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            // The last step, i = 16, reuses the first rim vertex instead of adding a second one at
            // the same place, so the disc closes exactly with 17 vertices in all.
            int v = i == n ? first : mb.AddVertex(centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius, up, new Color(1f, 1f, 1f, 0f));
            // Step 0 only records where the rim starts; a triangle needs a previous rim vertex, so
            // they begin at step 1.
            if (i == 0) first = v;
            else mb.AddTriangle(c, prev, v);
            prev = v;
        }
    }

    /// <summary>
    /// Differs from Add in that it takes the material, sets no distant version, and always makes
    /// its own child, so that the caller can hide the result alone. An empty builder gives null.
    /// </summary>
    static SceneObject? AddLit(Transform parent, string name, MeshBuilder mb, Material material)
    {
        if (mb.VertexCount == 0) return null;
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mb.ToMesh(name);
        r.sharedMaterials = [material];
        return o;
    }

    static void Add(Transform parent, string name, Looks looks) => Add(parent, name, looks.Near, looks.Far);

    /// <summary>Metres of solid ground beyond the city on each side.</summary>
    public const float GroundMargin = 200f;
    const float EdgeWallHeight = 2.5f, EdgeWallThickness = 1f;

    /// <summary>
    /// A wall standing on the ground's last metre all round: a car driven off across the grass
    /// stops there instead of falling off the world.
    /// </summary>
    public static void AddEdgeWalls(Transform parent, GroundRect b)
    {
        var walls = new SceneObject("Edge walls", parent);
        var mb = new MeshBuilder();
        var colour = new Color(0.55f, 0.55f, 0.52f);
        // Distance from the city's edge to the middle of a wall: 200 - 0.5 = 199.5 m, so the wall
        // covers 199 m to 200 m and its outer face is flush with the end of the ground box.
        float m = GroundMargin - EdgeWallThickness * 0.5f;
        // Both lengths span the full ground, so the walls overlap at the corners and leave no gap.
        // The centre at half the height stands them on y = 0.
        float w = b.Width + 2f * GroundMargin, d = b.Depth + 2f * GroundMargin, y = EdgeWallHeight * 0.5f;
        (Vector3 Centre, Vector3 Size)[] sides =
        [
            (new(b.Center.X, y, b.MinZ - m), new(w, EdgeWallHeight, EdgeWallThickness)),
            (new(b.Center.X, y, b.MaxZ + m), new(w, EdgeWallHeight, EdgeWallThickness)),
            (new(b.MinX - m, y, b.Center.Y), new(EdgeWallThickness, EdgeWallHeight, d)),
            (new(b.MaxX + m, y, b.Center.Y), new(EdgeWallThickness, EdgeWallHeight, d)),
        ];
        foreach (var (centre, size) in sides)
        {
            var col = walls.AddComponent<BoxCollider>();
            col.center = centre;
            col.size = size;
            mb.AddBox(centre, size, colour);
        }
        Add(walls.Transform, "Edge walls", mb);
    }

    static void AddRim(MeshBuilder mb, GroundRect b, float w, Color c)
    {
        // Slightly below the road surface at y = 0, so the two never share a plane and flicker
        // along the seam.
        float y = -0.02f;
        // The two strips along x are longer by w at each end and so fill the corners; the two
        // along z cover only the city's depth. The four meet without overlapping.
        mb.AddQuad(new Vector3(b.Center.X, y, b.MinZ - w * 0.5f), new Vector3(b.Width * 0.5f + w, 0, 0), new Vector3(0, 0, w * 0.5f), Vector3.UnitY, c);
        mb.AddQuad(new Vector3(b.Center.X, y, b.MaxZ + w * 0.5f), new Vector3(b.Width * 0.5f + w, 0, 0), new Vector3(0, 0, w * 0.5f), Vector3.UnitY, c);
        mb.AddQuad(new Vector3(b.MinX - w * 0.5f, y, b.Center.Y), new Vector3(w * 0.5f, 0, 0), new Vector3(0, 0, b.Depth * 0.5f), Vector3.UnitY, c);
        mb.AddQuad(new Vector3(b.MaxX + w * 0.5f, y, b.Center.Y), new Vector3(w * 0.5f, 0, 0), new Vector3(0, 0, b.Depth * 0.5f), Vector3.UnitY, c);
    }

    static void AddMarkings(CityPlan plan, MeshBuilder mb)
    {
        // The small height keeps the paint off the asphalt's own plane. w is a half-width, so the
        // lines are 0.3 m wide, while dash and gap are full lengths.
        const float y = 0.012f, dash = 3f, gap = 3f, w = 0.15f;
        float half = CityPlan.RoadWidth * 0.5f;
        // Dashed centre lines between junctions, on both axes.
        for (int k = 0; k <= plan.BlocksX; k++)
        {
            float x = plan.RoadLine(k);
            for (int j = 0; j < plan.BlocksZ; j++)
            {
                // The stretch starts and ends 2 m clear of the crossing road's edges, so no dash
                // runs into a junction.
                float z0 = plan.RoadLine(j) + half + 2f, z1 = plan.RoadLine(j + 1) - half - 2f;
                // Only whole dashes are drawn. A stretch of 20 m gets dashes at 0, 6 and 12; one
                // at 18 would end at 21 and is left out. A stretch under 3 m gets none.
                for (float z = z0; z + dash <= z1; z += dash + gap)
                    mb.AddQuad(new Vector3(x, y, z + dash * 0.5f), new Vector3(w, 0, 0), new Vector3(0, 0, dash * 0.5f), Vector3.UnitY, k == 0 || k == plan.BlocksX ? MarkingYellow : Marking);
            }
        }
        for (int k = 0; k <= plan.BlocksZ; k++)
        {
            float z = plan.RoadLine(k);
            for (int i = 0; i < plan.BlocksX; i++)
            {
                float x0 = plan.RoadLine(i) + half + 2f, x1 = plan.RoadLine(i + 1) - half - 2f;
                for (float x = x0; x + dash <= x1; x += dash + gap)
                    mb.AddQuad(new Vector3(x + dash * 0.5f, y, z), new Vector3(dash * 0.5f, 0, 0), new Vector3(0, 0, w), Vector3.UnitY, k == 0 || k == plan.BlocksZ ? MarkingYellow : Marking);
            }
        }
        // Zebra crossings: raised tables with white stripes along the walking direction.
        foreach (var c in CityNavMesh.Crossings(plan))
        {
            // The longer side is taken as the direction of walking; a square crossing counts as
            // running along x.
            bool acrossZ = c.Depth > c.Width; // people walk along z
            float top = CityPlan.KerbHeight;
            mb.AddBox(new Vector3(c.Center.X, top * 0.5f, c.Center.Y), new Vector3(c.Width, top, c.Depth), Asphalt * 1.15f);
            // One slot per whole metre of walking length. Below 1 m the count is 0 and the loop
            // does not run, so the division by stripes inside it is never reached with zero.
            int stripes = (int)((acrossZ ? c.Depth : c.Width) / 1.0f);
            for (int s = 0; s < stripes; s++)
            {
                // Slot centre as a fraction of the length, from the middle of the table. With 8 m
                // and 8 slots, s = 0 gives -0.4375, or 3.5 m before the centre. Odd slots are
                // skipped, which leaves four stripes 2 m apart.
                float t = -0.5f + (s + 0.5f) / stripes;
                if (s % 2 == 1) continue;
                var at = acrossZ ? new Vector3(c.Center.X, top + 0.01f, c.Center.Y + t * c.Depth) : new Vector3(c.Center.X + t * c.Width, top + 0.01f, c.Center.Y);
                // Half-sides again: each stripe is 0.5 m along the walk and 90% of the table's
                // width across it.
                var u = acrossZ ? new Vector3(c.Width * 0.45f, 0, 0) : new Vector3(0.25f, 0, 0);
                var v = acrossZ ? new Vector3(0, 0, 0.25f) : new Vector3(0, 0, c.Depth * 0.45f);
                mb.AddQuad(at, u, v, Vector3.UnitY, Marking);
            }
        }
    }

    /// <summary>
    /// Here mb is the pair of looks, so mb.Box and mb.Quad write to both. The layers on the slab
    /// are 3 mm apart in height, because quads in one plane would flicker; a new layer needs a
    /// height of its own.
    /// </summary>
    static void AddBlockGround(Block block, Looks mb, Transform parent)
    {
        var p = block.WithPavement;
        float h = CityPlan.KerbHeight;
        // The pavement slab with its kerb faces.
        mb.Box(new Vector3(p.Center.X, h * 0.5f, p.Center.Y), new Vector3(p.Width, h, p.Depth), KerbStone);
        var lot = block.Lot;
        var lotColour = block.Kind switch { BlockKind.Park => Grass, BlockKind.Plaza => PlazaStone, _ => LotGround };
        // The pavement ring on top, then the lot inside it.
        mb.Quad(new Vector3(p.Center.X, h + 0.003f, p.Center.Y), new Vector3(p.Width * 0.5f - 0.25f, 0, 0), new Vector3(0, 0, p.Depth * 0.5f - 0.25f), Vector3.UnitY, Pavement);
        // Drawn above the pavement quad and covering its middle, so what stays visible of that
        // quad is the ring round the lot.
        mb.Quad(new Vector3(lot.Center.X, h + 0.006f, lot.Center.Y), new Vector3(lot.Width * 0.5f, 0, 0), new Vector3(0, 0, lot.Depth * 0.5f), Vector3.UnitY, lotColour);
        if (block.Kind == BlockKind.Park)
        {
            // Cross paths through the park.
            mb.Quad(new Vector3(lot.Center.X, h + 0.009f, lot.Center.Y), new Vector3(2.2f, 0, 0), new Vector3(0, 0, lot.Depth * 0.5f), Vector3.UnitY, PlazaStone);
            mb.Quad(new Vector3(lot.Center.X, h + 0.009f, lot.Center.Y), new Vector3(lot.Width * 0.5f, 0, 0), new Vector3(0, 0, 2.2f), Vector3.UnitY, PlazaStone);
        }
        if (block.Kind == BlockKind.Plaza)
        {
            // A fountain in the middle.
            var c = new Vector3(lot.Center.X, h, lot.Center.Y);
            // Basin, water and column, built twice with the same sizes and fewer sides in Far: 12
            // instead of 32, and 6 instead of 16 for the column. The water spans 0.70 m to 0.74 m,
            // just above the basin's top.
            mb.Near.AddCylinder(c + new Vector3(0, 0.35f, 0), 4.5f, 0.7f, 32, ConcreteWall);
            mb.Near.AddCylinder(c + new Vector3(0, 0.72f, 0), 4.0f, 0.04f, 32, new Color(0.30f, 0.48f, 0.62f));
            mb.Near.AddCylinder(c + new Vector3(0, 1.4f, 0), 0.5f, 2.8f, 16, ConcreteWall);
            mb.Far.AddCylinder(c + new Vector3(0, 0.35f, 0), 4.5f, 0.7f, 12, ConcreteWall);
            mb.Far.AddCylinder(c + new Vector3(0, 0.72f, 0), 4.0f, 0.04f, 12, new Color(0.30f, 0.48f, 0.62f));
            mb.Far.AddCylinder(c + new Vector3(0, 1.4f, 0), 0.5f, 2.8f, 6, ConcreteWall);
            var fountain = new SceneObject("Fountain", parent);
            var fc = fountain.AddComponent<CapsuleCollider>();
            fc.center = c + new Vector3(0, 1f, 0);
            fc.radius = 4.5f;
            fc.height = 2f;
        }
        var slab = new SceneObject("Pavement", parent);
        // Same box as the drawn slab. Its top at KerbHeight is the floor that buildings and props
        // are placed on.
        var col = slab.AddComponent<BoxCollider>();
        col.center = new Vector3(p.Center.X, h * 0.5f, p.Center.Y);
        col.size = new Vector3(p.Width, h, p.Depth);
    }

    /// <summary>
    /// Height counts from the top of the pavement, not from the road. The cap and the rooftop box
    /// are only drawn; the collider covers the body alone.
    /// </summary>
    static void AddBuilding(Building bd, Looks mb, Transform parent)
    {
        var f = bd.Footprint;
        float baseY = CityPlan.KerbHeight;
        var colour = new Color(bd.Color.X, bd.Color.Y, bd.Color.Z);
        var centre = new Vector3(f.Center.X, baseY + bd.Height * 0.5f, f.Center.Y);
        mb.Box(centre, new Vector3(f.Width, bd.Height, f.Depth), colour);
        // Roof: a darker cap with a parapet rim.
        mb.Box(new Vector3(f.Center.X, baseY + bd.Height + 0.3f, f.Center.Y), new Vector3(f.Width + 0.3f, 0.6f, f.Depth + 0.3f), colour * 0.8f);
        // Lies 1 cm above the cap and ends 0.4 m inside the footprint, so the cap shows round it
        // as a rim 0.55 m wide.
        mb.Quad(new Vector3(f.Center.X, baseY + bd.Height + 0.61f, f.Center.Y), new Vector3(f.Width * 0.5f - 0.4f, 0, 0), new Vector3(0, 0, f.Depth * 0.5f - 0.4f), Vector3.UnitY, Roof);
        // Seeded from the plan, so a building looks the same on each build. The draws are in
        // sequence: one added or removed here also changes which windows are lit in AddWindows.
        var rng = new RandomSource(bd.Seed);
        // About half the buildings get a rooftop box. Its offset is at most a fifth of the
        // footprint from the centre, 4 m on a 20 m roof, and its base sinks 0.2 m into the cap so
        // that no gap shows.
        if (rng.Value < 0.5f)
            mb.Box(new Vector3(f.Center.X + (rng.Value - 0.5f) * f.Width * 0.4f, baseY + bd.Height + 1.4f, f.Center.Y + (rng.Value - 0.5f) * f.Depth * 0.4f), new Vector3(3f, 2f, 3f), Metal);

        AddWindows(bd, mb.Near, mb.Far, colour, rng);
        if (bd.Landmark != Landmark.None) AddLandmarkDress(bd, mb);

        // Landmarks are named after their enum value, so renaming one in the enum also renames its
        // scene object.
        var o = new SceneObject(bd.Landmark == Landmark.None ? "Building" : bd.Landmark.ToString(), parent);
        var col = o.AddComponent<BoxCollider>();
        col.center = centre;
        col.size = new Vector3(f.Width, bd.Height, f.Depth);
    }

    // Near: each window (a few lit). Far: one band per floor and side, the windows' glass and the
    // wall between them mixed, so the facade reads the same from a distance.
    static void AddWindows(Building bd, MeshBuilder mb, MeshBuilder far, Color wall, RandomSource rng)
    {
        var f = bd.Footprint;
        float baseY = CityPlan.KerbHeight;
        const float floorH = 3.5f;
        // Whole floors that fit once 1.5 m is kept free at the top: a height of 25 m gives 23.5 /
        // 3.5, so 6 floors. Anything under 5 m gives none, and the walls stay blank.
        int floors = (int)((bd.Height - 1.5f) / floorH);
        // Continuous strips of glass are for buildings over 24 m. The height is tested first, so
        // lower ones take no random number here.
        bool ribbons = bd.Height > 24f && rng.Value < 0.7f;
        float litChance = 0.12f;
        for (int side = 0; side < 4; side++)
        {
            var (a, c, outward) = CityPlan.Edge(f, side, 0f);
            float len = Vector3.Distance(a, c);
            var along = Vector3.Normalize(c - a);
            // All glass sits 3 cm in front of the wall, so that it does not share the wall's
            // plane.
            var facadeMid = (a + c) * 0.5f + outward * 0.03f;
            for (int fl = 0; fl < floors; fl++)
            {
                // Centre of the glass, 2.3 m above its floor. With a half-height of 0.8 m it runs
                // from 1.5 m to 3.1 m.
                float y = baseY + 1.2f + fl * floorH + 1.1f;
                // Landmarks have no ground-floor glass on any side, which keeps the front free for
                // the door, canopy and sign. The next row begins 5.0 m up, above the sign's top
                // edge at 4.6 m.
                if (fl == 0 && bd.Landmark != Landmark.None) continue;
                if (ribbons)
                {
                    // The whole strip on this side of the floor is lit or dark as one. Its far
                    // copy has the same shape and stays plain glass either way.
                    var col = rng.Value < litChance ? LitGlass : Glass;
                    mb.AddQuad(new Vector3(facadeMid.X, y, facadeMid.Z), along * (len * 0.5f - 0.8f), new Vector3(0, 0.8f, 0), outward, col);
                    far.AddQuad(new Vector3(facadeMid.X, y, facadeMid.Z), along * (len * 0.5f - 0.8f), new Vector3(0, 0.8f, 0), outward, Glass);
                    continue;
                }
                // One window for each whole 3.2 m and at least one, so the divisions by n are
                // valid on a very short side.
                int n = Math.Max(1, (int)(len / 3.2f));
                // Windows cover 1.4 m of every len/n: the band takes that share of glass.
                float glassShare = Math.Min(1f, 1.4f * n / len);
                far.AddQuad(new Vector3(facadeMid.X, y, facadeMid.Z), along * (len * 0.5f - 0.4f), new Vector3(0, 0.8f, 0), outward, Color.Lerp(wall, Glass, glassShare));
                float step = len / n;
                for (int w = 0; w < n; w++)
                {
                    // Centres each window in its own equal slice: for 20 m and 6 windows the first
                    // is 1.67 m from the corner and the last 1.67 m from the other.
                    var p = a + along * (step * (w + 0.5f)) + outward * 0.03f;
                    var col = rng.Value < litChance ? LitGlass : Glass;
                    mb.AddQuad(new Vector3(p.X, y, p.Z), along * 0.7f, new Vector3(0, 0.8f, 0), outward, col);
                }
            }
        }
    }

    /// <summary>
    /// Expects a horizontal, axis-aligned DoorOut, since the canopy is a box without rotation.
    /// Everything goes into both looks, so a landmark can still be told from far off.
    /// </summary>
    static void AddLandmarkDress(Building bd, Looks mb)
    {
        var door = bd.DoorPoint;
        var outDir = bd.DoorOut;
        // The door direction turned a quarter on the ground, which runs along the facade. For (0,
        // 0, 1) it is (-1, 0, 0).
        var along = new Vector3(-outDir.Z, 0, outDir.X);
        float baseY = CityPlan.KerbHeight;
        // A door, a canopy over it and a coloured sign band.
        mb.Quad(door + outDir * 0.04f + new Vector3(0, baseY + 1.2f, 0), along * 0.9f, new Vector3(0, 1.2f, 0), outDir, new Color(0.25f, 0.18f, 0.12f));
        // The canopy sits high and short, above the camera of a player standing at the door.
        mb.Box(door + outDir * 0.5f + new Vector3(0, baseY + 3.3f, 0), Abs(along) * 3f + Abs(outDir) * 1.0f + new Vector3(0, 0.12f, 0), new Color(0.2f, 0.2f, 0.22f));
        // A landmark without a case of its own takes the last colour, so a new one still gets a
        // sign.
        var sign = bd.Landmark switch
        {
            Landmark.Home => new Color(0.30f, 0.55f, 0.35f),
            Landmark.Bar => new Color(0.85f, 0.35f, 0.55f),
            Landmark.PoliceStation => new Color(0.15f, 0.25f, 0.75f),
            Landmark.Hospital => new Color(0.85f, 0.12f, 0.12f),
            _ => new Color(0.90f, 0.60f, 0.10f),
        };
        mb.Quad(door + outDir * 0.05f + new Vector3(0, baseY + 4.1f, 0), along * 3.5f, new Vector3(0, 0.5f, 0), outDir, sign);
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Runs after all blocks are in the list and before their meshes are made. Drawn shapes go to
    /// the nearest block's builders, while colliders and knockable props go under one shared Props
    /// object.
    /// </summary>
    static void AddProps(CityPlan plan, Transform parent, List<(SceneObject Obj, Looks Looks)> blocks)
    {
        // Static props join the mesh of the block they stand by; props that can be knocked over are objects of their own.
        var propsRoot = new SceneObject("Props", parent);
        foreach (var p in plan.Props)
        {
            // The index is used unchecked, so a plan with props must have at least one block, and
            // the list must match plan.Blocks in order.
            var looks = blocks[NearestBlock(plan, p.Position)].Looks;
            var mb = looks.Near;
            var far = looks.Far;
            // Prop positions are taken as lying at road level and are lifted onto the pavement
            // here; all the offsets below count from the prop's foot.
            var at = p.Position + new Vector3(0, CityPlan.KerbHeight, 0);
            switch (p.Kind)
            {
                case PropKind.LampPost:
                    mb.AddCylinder(at + new Vector3(0, 2.75f, 0), 0.09f, 5.5f, 8, Metal);
                    far.AddBox(at + new Vector3(0, 2.75f, 0), new Vector3(0.16f, 5.5f, 0.16f), Metal);
                    // The arm reaches out against the yaw direction. Adding Abs(Fwd) * 1.2
                    // stretches the box along the axis it points to, 1.45 m in all, which fits a
                    // lamp turned squarely to an axis, as the box itself is not rotated.
                    looks.Box(at + new Vector3(0, 5.55f, 0) + Fwd(p.Yaw) * -0.6f, new Vector3(0.25f, 0.12f, 0.25f) + Abs(Fwd(p.Yaw)) * 1.2f, Metal);
                    looks.Lamps.AddBox(at + new Vector3(0, 5.45f, 0) + Fwd(p.Yaw) * -1.1f, new Vector3(0.3f, 0.08f, 0.3f), new Color(1f, 0.95f, 0.75f));
                    // Centred under the lamp head by the same -1.1 offset, so move both together.
                    // The 4 cm height keeps it above the paving layers, the highest of which is at
                    // 9 mm.
                    SoftDisc(looks.Pools, new Vector3(at.X, CityPlan.KerbHeight + 0.04f, at.Z) + Fwd(p.Yaw) * -1.1f, 3.4f);
                    StaticBox(propsRoot.Transform, "Lamp post", at + new Vector3(0, 2.75f, 0), new Vector3(0.2f, 5.5f, 0.2f));
                    break;
                case PropKind.Tree:
                    mb.AddCylinder(at + new Vector3(0, 1.5f, 0), 0.2f, 3f, 8, Bark);
                    mb.AddSphere(at + new Vector3(0, 4.0f, 0), 2.0f, 10, 7, Leaves);
                    mb.AddSphere(at + new Vector3(0.6f, 4.9f, 0.3f), 1.3f, 8, 6, Leaves * 1.1f);
                    far.AddBox(at + new Vector3(0, 1.5f, 0), new Vector3(0.35f, 3f, 0.35f), Bark);
                    // One coarse sphere replaces the two near ones. It lies between their centres
                    // and is a little larger than the main one, so the crown keeps its bulk at the
                    // swap.
                    far.AddSphere(at + new Vector3(0.15f, 4.2f, 0.1f), 2.2f, 6, 4, Leaves);
                    StaticBox(propsRoot.Transform, "Tree", at + new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f));
                    // The crown is solid too, so cameras stay out of the leaves.
                    StaticSphere(propsRoot.Transform, "Tree crown", at + new Vector3(0, 4.0f, 0), 2.0f);
                    break;
                case PropKind.Bush:
                    mb.AddSphere(at + new Vector3(0, 0.6f, 0), 0.9f, 8, 6, Leaves * 0.9f);
                    far.AddSphere(at + new Vector3(0, 0.6f, 0), 0.9f, 5, 3, Leaves * 0.9f);
                    StaticSphere(propsRoot.Transform, "Bush", at + new Vector3(0, 0.6f, 0), 0.9f);
                    break;
                case PropKind.Bench:
                {
                    var rot = MathUtil.Euler(0, p.Yaw, 0);
                    // System.Numerics applies these from left to right: scale the unit box, turn
                    // it, then move it into place. Another order would skew the bench or swing it
                    // round the world's origin.
                    var m = Matrix4x4.CreateScale(1.8f, 0.08f, 0.5f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.45f, 0));
                    looks.Box(m, Wood);
                    // A quarter metre behind the centre, which is the rear edge of the 0.5 m deep
                    // seat. The back and the foot go into Near only, so a distant bench is just
                    // its seat.
                    var back = Matrix4x4.CreateScale(1.8f, 0.45f, 0.06f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.75f, 0) - Fwd(p.Yaw) * 0.25f);
                    mb.AddBox(back, Wood);
                    mb.AddBox(at + new Vector3(0, 0.22f, 0), new Vector3(0.3f, 0.44f, 0.3f), Metal);
                    break;
                }
                case PropKind.Bin:
                    // Not merged into the block's mesh, since a merged shape could not move when
                    // it is hit.
                    Knockable(propsRoot.Transform, "Bin", at, new Vector3(0.55f, 0.9f, 0.55f), new Color(0.20f, 0.38f, 0.25f));
                    break;
                case PropKind.Hydrant:
                    Knockable(propsRoot.Transform, "Hydrant", at, new Vector3(0.35f, 0.75f, 0.35f), new Color(0.80f, 0.15f, 0.12f));
                    break;
            }
        }
    }

    // The block whose pavement edge is closest: street props stand on a pavement, park props inside a lot.
    static int NearestBlock(CityPlan plan, Vector3 at)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < plan.Blocks.Count; i++)
        {
            var r = plan.Blocks[i].WithPavement;
            // Distance outside the rectangle along x, or 0 within it. With a pavement from 10 to
            // 50, x = 7 gives 3; if dz is 4, then d is 25. Squares are enough for comparing, so no
            // root is taken.
            float dx = MathF.Max(0f, MathF.Max(r.MinX - at.X, at.X - r.MaxX));
            float dz = MathF.Max(0f, MathF.Max(r.MinZ - at.Z, at.Z - r.MaxZ));
            float d = dx * dx + dz * dz;
            // The strict comparison lets the first block win a tie, so a prop at equal distance
            // from two goes to the lower index.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The horizontal direction a yaw points to; yaw 0 is +Z.
    /// </summary>
    static Vector3 Fwd(float yaw) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));

    static void StaticBox(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        var c = o.AddComponent<BoxCollider>();
        c.center = centre;
        c.size = size;
    }

    static void StaticSphere(Transform parent, string name, Vector3 centre, float radius)
    {
        var o = new SceneObject(name, parent);
        var c = o.AddComponent<SphereCollider>();
        c.center = centre;
        c.radius = radius;
    }

    /// <summary>A prop that stands until a car hits it (the Vehicles' ActivateRigidbody turns it physical).</summary>
    static void Knockable(Transform parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name, parent);
        // The cylinder is centred on its object, so it is raised by half its height to stand on
        // the given foot point.
        o.Transform.Position = at + new Vector3(0, size.Y * 0.5f, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        r.sharedMaterials = [PropMaterial(colour)];
        // The unit cylinder is 2 tall; the colliders are in the same scaled local space.
        o.Transform.LocalScale = new Vector3(size.X, size.Y * 0.5f, size.Z);
        var solid = o.AddComponent<BoxCollider>();
        solid.size = new Vector3(1f, 2f, 1f);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Wider than the solid box, so a car reaches it first. For a bin 0.55 m wide the trigger
        // is 0.77 m, or 11 cm more on each side.
        trigger.size = new Vector3(1.4f, 2f, 1.4f);
        o.AddComponent<Vehicles.ActivateRigidbody>();
    }

    /// <summary>
    /// One material per colour, shared by all props of that colour and kept between builds.
    /// Changing a material found here therefore recolours all of them.
    /// </summary>
    static readonly Dictionary<Color, Material> PropMaterials = [];

    static Material PropMaterial(Color c)
    {
        if (!PropMaterials.TryGetValue(c, out var m)) PropMaterials[c] = m = new Material("Prop", c);
        return m;
    }
}
