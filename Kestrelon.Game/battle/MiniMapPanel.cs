using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The mini map in the corner of the battle screen: the battlefield from above, a dot per enemy
/// and one for the drone, under a turning radar sweep. Enemies are picked up when the battle starts.
/// </summary>
public class MiniMapPanel : Component
{
    public static MiniMapPanel? instance;
    public Transform? iconLayer;
    public CanvasGroup? group;
    public RectTransform? playerIcon;
    /// <summary>World area the map shows: centre (x, z) and width and depth.</summary>
    public Vector2 worldCenter = new(0, 140), worldSize = new(360, 360);

    static readonly string[] Tags = { "Human", "EnemyRPG", "Tank", "Jeep", "Heli", "Drone", "Aircraft", "Jet", "Selector" };
    readonly List<(Transform actor, RectTransform dot)> _dots = new();
    Transform? _player;

    public override void Awake() { instance = this; group ??= GetComponent<CanvasGroup>(); }
    public override void OnDestroy() { if (instance == this) instance = null; }

    public override void Start()
    {
        _player = SceneObject.Find("Fighter")?.transform;
        if (iconLayer == null) return;
        foreach (var tag in Tags)
            foreach (var o in SceneObject.FindObjectsWithTag(tag))
            {
                var dot = UIFactory.Image(iconLayer, "Dot_" + o.name, UiStyle.Enemy);
                dot.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
                dot.raycastTarget = false;
                _dots.Add((o.transform, dot.rectTransform));
            }
    }

    public override void Update()
    {
        var area = iconLayer?.sceneObject.GetComponent<RectTransform>();
        if (area == null) return;
        var size = new Vector2(area.rect.width, area.rect.height);
        for (int i = 0; i < _dots.Count; i++)
        {
            var (actor, dot) = _dots[i];
            bool alive = !actor.sceneObject.destroyed && actor.sceneObject.activeInHierarchy && actor.sceneObject.GetComponent<EnemyAI>() is not { Destroyed: true };
            if (!alive) { if (dot.sceneObject.activeSelf) dot.sceneObject.SetActive(false); continue; }
            Move(dot, MapPoint(actor.position, size));
        }
        if (_player != null && !_player.sceneObject.destroyed && playerIcon != null) Move(playerIcon, MapPoint(_player.position, size));
    }

    // Half a pixel of drift is invisible; moving less often spares the layout.
    static void Move(RectTransform r, Vector2 p)
    {
        if (Vector2.DistanceSquared(r.anchoredPosition, p) > 0.25f) r.anchoredPosition = p;
    }

    /// <summary>Where a world point lands on the map, from its centre, clamped to the map's edge.</summary>
    public Vector2 MapPoint(Vector3 world, Vector2 mapSize)
    {
        var p = new Vector2((world.X - worldCenter.X) / worldSize.X * mapSize.X, (world.Z - worldCenter.Y) / worldSize.Y * mapSize.Y);
        var half = mapSize * 0.5f - new Vector2(6, 6);
        return Vector2.Clamp(p, -half, half);
    }
}
