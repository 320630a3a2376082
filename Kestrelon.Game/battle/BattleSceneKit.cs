using System.Numerics;
using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// Placed first in a battle scene's content: builds what every battle shares (the "GameManager",
/// the screens, the drone) from the mission's own values, before the rest of the scene wakes.
/// </summary>
public class BattleSceneKit : Component
{
    public int Mission;
    public string LevelName = "", LevelObjective = "", ClearMessage = "", FailedMessage = "";
    public List<string> Instructions = new();
    public bool isKillsLevel;
    public int NumbersToKill;
    /// <summary>Seconds the countdown allows; 0 means the mission has none.</summary>
    public float MissionTimeInSec;
    public int LevelCoins;
    public int ChallengeSlots = 3;
    /// <summary>Where the drone starts (ground x, z) and how far it may slide.</summary>
    public Vector2 DroneStart = new(0, 40);
    public Rect DroneLimits = new(-160, -60, 320, 400);

    public BattleScreen.Parts? parts { get; private set; }

    public override void Awake()
    {
        parts = BattleScreen.Build(new BattleScreen.Options
        {
            Mission = Mission, LevelName = LevelName, LevelObjective = LevelObjective,
            ClearMessage = ClearMessage, FailedMessage = FailedMessage, Instructions = Instructions,
            isKillsLevel = isKillsLevel, NumbersToKill = NumbersToKill, MissionTimeInSec = MissionTimeInSec,
            LevelCoins = LevelCoins, ChallengeSlots = ChallengeSlots,
            DroneStart = DroneStart, DroneLimits = DroneLimits,
        });
    }
}

/// <summary>
/// Farmland ground: flat where the fighting is, rolling hills beyond, a road along the middle and
/// strip fields either side, painted into the terrain on the same object.
/// </summary>
public class FarmlandTerrain : Component
{
    public float extent = 960f;
    public int resolution = 97;
    /// <summary>Half-size of the flat battlefield (x, z) and its centre z.</summary>
    public Vector2 flatHalfSize = new(150, 230);
    public float flatCenterZ = 110f;
    public float hillHeight = 18f;
    public float roadHalfWidth = 5f;

    public override void Awake()
    {
        int n = Math.Max(2, resolution);
        var heights = new float[n, n];
        transform.position = new Vector3(-extent / 2, 0, flatCenterZ - extent / 2);
        var o = transform.position;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = o.X + extent * x / (n - 1), wz = o.Z + extent * z / (n - 1);
                float edge = MathF.Max(MathF.Abs(wx) - flatHalfSize.X, MathF.Abs(wz - flatCenterZ) - flatHalfSize.Y);
                heights[z, x] = edge <= 0 ? 0f : MathF.Min(edge / 150f, 1f) * hillHeight * (0.6f + 0.4f * Mathx.PerlinNoise(wx * 0.01f, wz * 0.01f));
            }
        var tc = GetComponent<TerrainCollider>();
        if (tc != null) { tc.heights = heights; tc.size = new Vector2(extent, extent); }
        var tr = GetComponent<TerrainRenderer>();
        if (tr != null)
        {
            tr.heights = heights;
            tr.size = new Vector2(extent, extent);
            tr.Paint(Colour);
        }
    }

    Color Colour(float x, float z, float h)
    {
        var grass = new Color(0.42f, 0.54f, 0.28f);
        var field = new Color(0.62f, 0.58f, 0.32f);
        var asphalt = new Color(0.30f, 0.30f, 0.31f);
        var verge = new Color(0.55f, 0.50f, 0.38f);
        var hill = new Color(0.36f, 0.47f, 0.26f);
        float ax = MathF.Abs(x);
        if (ax < roadHalfWidth) return asphalt;
        if (ax < roadHalfWidth + 2f) return verge;
        if (h > 0.5f) return Color.Lerp(grass, hill, Mathx.Clamp01(h / hillHeight));
        bool strip = ((int)MathF.Floor((z + 1000f) / 40f) + (x < 0 ? 1 : 0)) % 2 == 0;
        return ax > 40f && ax < 140f && strip ? field : grass;
    }
}
