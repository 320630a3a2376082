/*
 * Shapes and furnishes a city on a street grid centred on the origin. UrbanTerrain holds the grid
 * arithmetic; the base class samples its height and colour on waking, so Configure has to run
 * before the component is attached. UrbanDressing then finds that terrain, reads the same grid and
 * fills streets, blocks, parked cars, lamps and suburbs, gathering models in chunks that become
 * scene objects at the end. KindOf ties the two together: ground paint and block contents both ask
 * it, so grass and park trees land on the same block. Placement draws on one seeded random
 * sequence, so an added draw shifts what follows it.
 */
using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// City ground: level paving and asphalt in a street grid, grass in the parks, a low hill in one park for the
/// broadcast tower; suburbs of open ground beyond the grid.
/// </summary>
public class UrbanTerrain : TheatreTerrain
{
    /// <summary>The street grid: how many blocks a side (x, z), one block's size and a street's width.</summary>
    [Range(1, 40)] public Vector2 blocks = new(6, 7);
    /// <summary>
    /// Cut to whole blocks and held to at least 1, so 6.9 counts as 6 and 0 still leaves one block
    /// to divide the grid by.
    /// </summary>
    public int columns => Math.Max(1, (int)blocks.X);
    public int rows => Math.Max(1, (int)blocks.Y);
    [Range(10, 500)] public Vector2 blockSize = new(54, 46);
    [Range(4, 200)] public float streetWidth = 14f;
    /// <summary>The park with the tower hill (block column, row) and the hill's height.</summary>
    public Vector2 towerPark = new(4, 5);
    public float hillHeight = 6f;
    /// <summary>The government quarter's block (column, row); (-1, -1): none.</summary>
    public Vector2 government = new(2, 3);
    public float suburbRelief = 5f;

    /// <summary>
    /// 257 samples across 640 units make 256 cells of 2.5, and 8 tiles a side take 32 cells each.
    /// Configure later replaces the extent and resolution but leaves the tile count.
    /// </summary>
    public UrbanTerrain() { extent = 640f; resolution = 257; tiles = 8; }

    /// <summary>
    /// The scene's height setting drives only the open ground beyond the grid; the tower hill keeps
    /// its own height.
    /// </summary>
    public override void Configure(TerrainSettings s) { base.Configure(s); suburbRelief = s.height; }

    /// <summary>
    /// One block plus one street, the step from one street's middle to the next: 68 by 60 with the
    /// defaults.
    /// </summary>
    public float pitchX => blockSize.X + streetWidth;
    public float pitchZ => blockSize.Y + streetWidth;
    /// <summary>
    /// The corner where the middles of the first two streets cross, (-204, -210) with the defaults,
    /// so half of each outer street lies beyond it. The grid is symmetric about the origin, and the
    /// code below relies on that when it uses the negated value as the far corner.
    /// </summary>
    public Vector2 gridMin => new(-columns * pitchX / 2, -rows * pitchZ / 2);

    /// <summary>The block (column, row) a point is in, and whether it is inside the block rather than on a street.</summary>
    public bool BlockAt(float x, float z, out int bx, out int bz)
    {
        var m = gridMin;
        // Taking off half a street puts zero at the near edge of block 0, so each pitch holds the
        // block first and the street after it. With the defaults x = -150 gives 47, inside the
        // 54-wide block, while x = -140 gives 57, on the street.
        float lx = x - m.X - streetWidth / 2, lz = z - m.Y - streetWidth / 2;
        // Floor matters left of the first block: a plain cast rounds towards zero and would count
        // a small negative offset as block 0.
        bx = (int)MathF.Floor(lx / pitchX); bz = (int)MathF.Floor(lz / pitchZ);
        // The out values may then be -1 or past the last block, so they name a real block only
        // when the result is true.
        if (bx < 0 || bz < 0 || bx >= columns || bz >= rows) return false;
        return lx - bx * pitchX < blockSize.X && lz - bz * pitchZ < blockSize.Y;
    }

    /// <summary>
    /// Inverse of BlockAt for a block's middle: with the defaults block (4, 5) is centred at (102,
    /// 120).
    /// </summary>
    public Vector2 BlockCentre(int bx, int bz) => gridMin + new Vector2(streetWidth / 2 + bx * pitchX + blockSize.X / 2, streetWidth / 2 + bz * pitchZ + blockSize.Y / 2);

    public bool InGrid(float x, float z)
    {
        var m = gridMin;
        // The bounds are the middles of the outer streets plus a margin of 4 units.
        return x > m.X - 4 && z > m.Y - 4 && x < -m.X + 4 && z < -m.Y + 4;
    }

    public override float Height(float x, float z)
    {
        var m = gridMin;
        // Signed distance past the nearest grid edge, negative inside. Smooth clamps it, so the
        // city stays level, the relief starts 10 units out and is full at 90; at 50 units out half
        // of it applies.
        float out_ = MathF.Max(MathF.Max(m.X - x, x + m.X), MathF.Max(m.Y - z, z + m.Y));
        float h = Smooth((out_ - 10f) / 80f) * suburbRelief * Noise(x, z, 0.015f);
        var c = BlockCentre((int)towerPark.X, (int)towerPark.Y);
        float d = Vector2.Distance(new Vector2(x, z), c);
        // The hill fades to nothing at half the block's depth, 23 units with the defaults, which
        // keeps its foot off the streets around that block.
        h += hillHeight * (1f - Smooth(d / (blockSize.Y * 0.5f)));
        return h;
    }

    protected override Color Colour(float x, float z, float h)
    {
        float n = Noise(x, z, 0.1f, 7f);
        var asphalt = new Color(0.30f, 0.30f, 0.31f);
        var paving = new Color(0.62f, 0.60f, 0.56f);
        var grass = new Color(0.40f, 0.50f, 0.30f);
        var dirt = new Color(0.50f, 0.47f, 0.40f);
        if (!InGrid(x, z)) return Mottle(Color.Lerp(dirt, grass, Noise(x, z, 0.03f, 1f)), n, 0.15f);
        // Tested before the block's kind, because the block indices are valid only when BlockAt
        // succeeds.
        if (!BlockAt(x, z, out int bx, out int bz)) return Mottle(asphalt, n, 0.06f);
        var kind = UrbanDressing.KindOf(this, bx, bz);
        return kind switch
        {
            UrbanDressing.BlockKind.Park => Mottle(grass, n, 0.16f),
            _ => Mottle(paving, n, 0.08f),
        };
    }
}

/// <summary>
/// The city's dressing: kerbs and lane paint on every street, blocks of buildings of several heights, plazas
/// with fountains, parks with trees and the broadcast tower, the government quarter on its own square, parked
/// cars, buses, kiosks and street lamps that light the streets at night.
/// </summary>
public class UrbanDressing : TheatreDressing
{
    public enum BlockKind { Buildings, Tall, Plaza, Park, Government }

    [Range(0, 5_000)] public int parkedCars = 140;

    public static BlockKind KindOf(UrbanTerrain t, int bx, int bz)
    {
        var g = t.government;
        // Checked before the tower park, so a block named as both becomes the government quarter.
        // Block indices start at 0, which is why (-1, -1) matches nothing.
        if (bx == (int)g.X && bz == (int)g.Y) return BlockKind.Government;
        if (bx == (int)t.towerPark.X && bz == (int)t.towerPark.Y) return BlockKind.Park;
        // A hash of block and terrain seed rather than a random draw, so the answer is the same
        // whoever asks and in whatever order. The cast to uint keeps the remainder in 0..10 even
        // when the product wraps to a negative number.
        int h = (bx * 73856093) ^ (bz * 19349663) ^ (t.seed * 83492791);
        int k = (int)((uint)h % 11u);
        // The middle of the city is taller.
        bool middle = MathF.Abs(bx - (t.columns - 1) / 2f) < 1.6f && MathF.Abs(bz - (t.rows - 1) / 2f) < 1.6f;
        // Of the 11 outcomes one is a plaza, one a park and three are tall, the last only in the
        // middle. On the default 6 by 7 grid the middle is columns 1 to 4 and rows 2 to 4.
        return k switch { 0 => BlockKind.Plaza, 1 => BlockKind.Park, 2 or 3 or 4 => middle ? BlockKind.Tall : BlockKind.Buildings, _ => BlockKind.Buildings };
    }

    protected override void Dress()
    {
        var t = FindObjectOfType<UrbanTerrain>();
        if (t == null) return;
        var streets = new Chunks("urban_streets", chunkSize);
        var m = t.gridMin;
        var kerb = new Color(0.70f, 0.68f, 0.64f);
        var asphalt = new Color(0.28f, 0.28f, 0.29f);
        // Streets run along both axes; lane paint down their middles.
        for (int i = 0; i <= t.columns; i++)
        {
            float x = m.X + i * t.pitchX;
            // There is one more street than blocks, hence the inclusive loop. The two directions
            // get different lifts, 0.02 here and 0.03 below, so their surfaces do not share a
            // plane where they cross.
            Road(streets, new Vector2(x, m.Y), new Vector2(x, -m.Y), t.streetWidth / 2 - 0.6f, asphalt, true, 0.02f);
        }
        for (int j = 0; j <= t.rows; j++)
        {
            float z = m.Y + j * t.pitchZ;
            Road(streets, new Vector2(m.X, z), new Vector2(-m.X, z), t.streetWidth / 2 - 0.6f, asphalt, true, 0.03f);
        }
        // Each set needs its own prefix: the merged models are found by a name made of prefix and
        // square, and the sets cover the same squares.
        var props = new Chunks("urban_props", chunkSize);
        var city = new Chunks("urban_blocks", chunkSize);
        for (int bx = 0; bx < t.columns; bx++)
            for (int bz = 0; bz < t.rows; bz++)
            {
                var c = t.BlockCentre(bx, bz);
                var half = t.blockSize / 2;
                // Kerbs round every block.
                float y = H(c.X, c.Y);
                streets.At(c.X, c.Y - half.Y).Box(new Vector3(c.X, y + 0.1f, c.Y - half.Y), new Vector3(t.blockSize.X, 0.25f, 0.5f), kerb);
                streets.At(c.X, c.Y + half.Y).Box(new Vector3(c.X, y + 0.1f, c.Y + half.Y), new Vector3(t.blockSize.X, 0.25f, 0.5f), kerb);
                streets.At(c.X - half.X, c.Y).Box(new Vector3(c.X - half.X, y + 0.1f, c.Y), new Vector3(0.5f, 0.25f, t.blockSize.Y), kerb);
                streets.At(c.X + half.X, c.Y).Box(new Vector3(c.X + half.X, y + 0.1f, c.Y), new Vector3(0.5f, 0.25f, t.blockSize.Y), kerb);
                switch (KindOf(t, bx, bz))
                {
                    case BlockKind.Buildings:
                        // With the default block the inset half size is (25, 21), which fits three
                        // buildings on each long side and one on each short side, leaving the
                        // middle open for the courtyard.
                        Block(city, c, half - new Vector2(2, 2), new[] { "shop_row", "building_block", "apartment_block", "house_tall", "building_shop", "building_office" }, 13f);
                        // The courtyard: a tree or two, parked cars, a kiosk now and then.
                        Put(props, "street_tree", c.X + Rand(-6, 6), c.Y + Rand(-5, 5), Yaw());
                        if (rng.Next(2) == 0) Put(props, "street_tree", c.X + Rand(-8, 8), c.Y + Rand(-6, 6), Yaw(), 0.8f);
                        for (int k = rng.Next(4); k > 0; k--) Put(props, rng.Next(2) == 0 ? "car" : "car_white", c.X + Rand(-half.X * 0.35f, half.X * 0.35f), c.Y + Rand(-half.Y * 0.3f, half.Y * 0.3f), rng.Next(4) * 90);
                        if (rng.Next(4) == 0) Put(props, "crate_stack", c.X + Rand(-5, 5), c.Y + Rand(-5, 5), Yaw());
                        break;
                    case BlockKind.Tall:
                        Put(city, rng.Next(2) == 0 ? "tower_block" : "office_glass", c.X - half.X * 0.45f, c.Y - half.Y * 0.4f, rng.Next(4) * 90);
                        Put(city, rng.Next(2) == 0 ? "office_glass" : "tower_block", c.X + half.X * 0.45f, c.Y + half.Y * 0.4f, rng.Next(4) * 90);
                        Put(city, "apartment_block", c.X + half.X * 0.4f, c.Y - half.Y * 0.5f, 180);
                        Put(city, "shop_row", c.X - half.X * 0.5f, c.Y + half.Y * 0.55f, 0);
                        // Must follow nothing in particular but draws from the shared random
                        // sequence, so moving it changes later blocks.
                        WindowGlows(c, half);
                        break;
                    case BlockKind.Plaza:
                        Put(props, "fountain", c.X, c.Y);
                        for (int k = 0; k < 8; k++)
                        {
                            float a = k / 8f * MathF.PI * 2;
                            Put(props, "street_tree", c.X + MathF.Cos(a) * half.X * 0.7f, c.Y + MathF.Sin(a) * half.Y * 0.7f, Yaw());
                        }
                        Put(props, "kiosk", c.X + half.X * 0.5f, c.Y - 4, 90);
                        Put(props, "kiosk", c.X - half.X * 0.5f, c.Y + 4, -90);
                        Glow(new Vector3(c.X, y + 3.4f, c.Y), new Color(0.6f, 0.85f, 1f));
                        break;
                    case BlockKind.Park:
                        Scatter(props, 34, c - half + Vector2.One * 3, c + half - Vector2.One * 3, new[] { "tree_round", "street_tree", "tree_bush", "tree_pine" }, (_, _) => true, 0.9f, 1.3f);
                        if (bx == (int)t.towerPark.X && bz == (int)t.towerPark.Y) Put(city, "broadcast_tower", c.X, c.Y, 0, 1f, 0.5f);
                        // The green part is below 0.5, so PlaceGlows treats this as a warning
                        // lamp: it glows but casts no light on the ground.
                        if (bx == (int)t.towerPark.X && bz == (int)t.towerPark.Y) Glow(new Vector3(c.X, H(c.X, c.Y) + 53.7f, c.Y), new Color(1f, 0.25f, 0.2f));
                        break;
                    case BlockKind.Government:
                        Put(city, "government_hall", c.X, c.Y - 2, 0);
                        for (int k = -2; k <= 2; k++)
                        {
                            Put(props, "street_tree", c.X + k * 8f, c.Y + half.Y - 3, Yaw());
                            Put(props, "barrier_concrete", c.X + k * 5f, c.Y + half.Y + 1.6f, 0);
                        }
                        Glow(new Vector3(c.X - 7, y + 3f, c.Y + 7.6f), new Color(1f, 0.92f, 0.75f));
                        Glow(new Vector3(c.X + 7, y + 3f, c.Y + 7.6f), new Color(1f, 0.92f, 0.75f));
                        Glow(new Vector3(c.X, y + 18f, c.Y - 2), new Color(1f, 0.92f, 0.75f));
                        break;
                }
            }
        // Parked cars along the kerbs, a few buses, bus shelters; lamps along every street.
        string[] cars = { "car", "car_red", "car_white", "car", "car_white" };
        // Counts attempts, not cars: a spot refused by InStreetMiddle is skipped without another
        // try.
        for (int i = 0; i < parkedCars; i++)
        {
            bool alongZ = rng.Next(2) == 0;
            if (alongZ)
            {
                int col = rng.Next(t.columns + 1);
                // Picks a street, then one of its two sides, 5.2 units from the middle with the
                // default width.
                float x = m.X + col * t.pitchX + (rng.Next(2) == 0 ? -1 : 1) * (t.streetWidth / 2 - 1.8f);
                float z = Rand(m.Y + 10, -m.Y - 10);
                if (!InStreetMiddle(t, z, t.pitchZ, m.Y)) continue;
                Put(props, rng.Next(25) == 0 ? "bus" : cars[rng.Next(cars.Length)], x, z, rng.Next(2) * 180);
            }
            else
            {
                int row = rng.Next(t.rows + 1);
                float z = m.Y + row * t.pitchZ + (rng.Next(2) == 0 ? -1 : 1) * (t.streetWidth / 2 - 1.8f);
                float x = Rand(m.X + 10, -m.X - 10);
                if (!InStreetMiddle(t, x, t.pitchX, m.X)) continue;
                Put(props, cars[rng.Next(cars.Length)], x, z, 90 + rng.Next(2) * 180);
            }
        }
        for (int i = 0; i <= t.columns; i++)
        {
            float x = m.X + i * t.pitchX;
            Lamps(props, new Vector2(x, m.Y), new Vector2(x, -m.Y), t.streetWidth / 2 + 0.6f, 26f);
        }
        // Only every second inner street along x gets lamps and a shelter: rows 1, 3 and 5 with
        // the defaults.
        for (int j = 1; j < t.rows; j += 2)
        {
            float z = m.Y + j * t.pitchZ;
            Lamps(props, new Vector2(m.X, z), new Vector2(-m.X, z), t.streetWidth / 2 + 0.6f, 30f);
            Put(props, "bus_shelter", m.X + t.pitchX * 1.5f, z + t.streetWidth / 2 + 1.4f, 180);
        }
        // The suburbs: houses and gardens thinning out beyond the grid.
        float halfExtent = t.extent / 2;
        for (int i = 0; i < 260; i++)
        {
            float x = Rand(-halfExtent + 10, halfExtent - 10), z = Rand(-halfExtent + 10, halfExtent - 10);
            // And binds tighter than or, so the wider margin of 12 refuses a point only when it is
            // close on both axes.
            if (t.InGrid(x, z) || MathF.Abs(x) < -m.X + 12 && MathF.Abs(z) < -m.Y + 12) continue;
            Put(city, rng.Next(3) == 0 ? "tree_round" : rng.Next(2) == 0 ? "house" : "house_b", x, z, rng.Next(4) * 90);
        }
        // Comes last because the chunks only collect geometry until now; a model added after this
        // call would not be in the built mesh.
        streets.PlaceAll(transform, "Streets");
        city.PlaceAll(transform, "City");
        props.PlaceAll(transform, "Street Props");
    }

    /// <summary>Not across a crossing: parked cars stay between the junctions.</summary>
    static bool InStreetMiddle(UrbanTerrain t, float v, float pitch, float min)
    {
        // The remainder operator keeps the sign of its left side, so adding the pitch and
        // repeating it brings the offset into 0 up to the pitch: -5 with a pitch of 60 becomes 55.
        float l = ((v - min) % pitch + pitch) % pitch;
        return l > t.streetWidth + 3f && l < pitch - 3f;
    }

    /// <summary>Lit windows on the tall blocks at night.</summary>
    void WindowGlows(Vector2 c, Vector2 half)
    {
        for (int i = 0; i < 10; i++)
        {
            float x = c.X + Rand(-half.X * 0.7f, half.X * 0.7f), z = c.Y + Rand(-half.Y * 0.7f, half.Y * 0.7f);
            // These join the same list as the lamps, so more of them widen the step by which
            // PlaceGlows picks glows for real lights.
            Glow(new Vector3(x, H(x, z) + Rand(4, 24), z), new Color(1f, 0.85f, 0.55f, 0.6f));
        }
    }
}

