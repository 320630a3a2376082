using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The mini map in the corner of the battle screen: the battlefield from above with a red square
/// per enemy, a cyan disc per friend, an amber dot per enemy rocket in flight, the drone as a
/// white-rimmed arrow, and a light frame round the ground the camera sees. Units are picked up when
/// the battle starts; rockets as they fly.
/// </summary>
public class MiniMapPanel : Component
{
    public static MiniMapPanel? instance;
    public Transform? iconLayer;
    public CanvasGroup? group;
    public RectTransform? playerIcon;
    /// <summary>Four thin bars: the top, bottom, left and right edges of the camera's view.</summary>
    public RectTransform[]? viewFrame;
    /// <summary>World area the map shows: centre (x, z) and width and depth.</summary>
    public Vector2 worldCenter = new(0, 140), worldSize = new(360, 360);
    public int rocketDots = 8;

    static readonly string[] EnemyTags = { "Human", "EnemyRPG", "Tank", "Jeep", "Heli", "Drone", "Aircraft", "Jet", "Selector" };
    static readonly string[] FriendTags = { "Friend" };
    const string RocketTag = "RPG";
    readonly List<(Transform actor, RectTransform dot)> _dots = new();
    readonly List<RectTransform> _rockets = new();
    Transform? _player;

    public override void Awake() { instance = this; group ??= GetComponent<CanvasGroup>(); }
    public override void OnDestroy() { if (instance == this) instance = null; }

    public override void Start()
    {
        _player = SceneObject.Find("Fighter")?.transform;
        if (iconLayer == null) return;
        foreach (var tag in FriendTags) AddDots(tag, UiStyle.Friend, Sprites.TryGet("circle"), 12);
        foreach (var tag in EnemyTags) AddDots(tag, UiStyle.Enemy, null, 9);
        for (int i = 0; i < rocketDots; i++)
        {
            var r = UIFactory.Image(iconLayer, "Rocket" + i, UiStyle.Amber, Sprites.TryGet("circle"));
            r.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7, 7));
            r.raycastTarget = false;
            r.sceneObject.SetActive(false);
            _rockets.Add(r.rectTransform);
        }
        // The drone's arrow on top of everything else.
        playerIcon?.transform.SetAsLastSibling();
    }

    void AddDots(string tag, Color colour, Sprite? sprite, float size)
    {
        foreach (var o in SceneObject.FindObjectsWithTag(tag))
        {
            var dot = UIFactory.Image(iconLayer!, "Dot_" + o.name, colour, sprite);
            dot.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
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
            if (!dot.sceneObject.activeSelf) dot.sceneObject.SetActive(true);
            Move(dot, MapPoint(actor.position, size));
        }
        PlaceRockets(size);
        if (_player != null && !_player.sceneObject.destroyed && playerIcon != null)
        {
            Move(playerIcon, MapPoint(_player.position, size));
            float heading = _player.eulerAngles.Y;
            if (MathF.Abs(playerIcon.screenAngle + heading) > 0.5f) playerIcon.screenAngle = -heading;
        }
        PlaceView(size);
    }

    void PlaceRockets(Vector2 size)
    {
        var scene = Scene.Current;
        int used = 0;
        if (scene != null)
        {
            var list = scene.ObjectsWithTag(RocketTag);
            for (int i = 0; i < list.Count && used < _rockets.Count; i++)
            {
                var o = list[i];
                if (o.destroyed || !o.activeInHierarchy) continue;
                var dot = _rockets[used++];
                if (!dot.sceneObject.activeSelf) dot.sceneObject.SetActive(true);
                Move(dot, MapPoint(o.transform.position, size));
            }
        }
        for (int i = used; i < _rockets.Count; i++)
            if (_rockets[i].sceneObject.activeSelf) _rockets[i].sceneObject.SetActive(false);
    }

    // The ground under the four corners of the view, boxed: near enough to the camera's footprint
    // from the drone's steep look-down, and four bars cost nothing.
    void PlaceView(Vector2 size)
    {
        var cam = Camera.main;
        if (viewFrame == null || viewFrame.Length < 4 || cam == null) return;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var ray = cam.ViewportPointToRay(new Vector3(i % 2, i / 2, 0));
            if (ray.direction.Y > -1e-3f) return; // a corner above the horizon: no footprint to draw
            var g = ray.GetPoint(-ray.origin.Y / ray.direction.Y);
            var m = MapPoint(g, size);
            minX = MathF.Min(minX, m.X); maxX = MathF.Max(maxX, m.X);
            minY = MathF.Min(minY, m.Y); maxY = MathF.Max(maxY, m.Y);
        }
        float w = maxX - minX, h = maxY - minY, cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
        Bar(viewFrame[0], new Vector2(cx, maxY), new Vector2(w, 2));
        Bar(viewFrame[1], new Vector2(cx, minY), new Vector2(w, 2));
        Bar(viewFrame[2], new Vector2(minX, cy), new Vector2(2, h));
        Bar(viewFrame[3], new Vector2(maxX, cy), new Vector2(2, h));
    }

    static void Bar(RectTransform r, Vector2 at, Vector2 size)
    {
        Move(r, at);
        if (Vector2.DistanceSquared(r.sizeDelta, size) > 0.25f) r.sizeDelta = size;
    }

    /// <summary>The four bars of the view frame, under the map's icons.</summary>
    public static RectTransform[] BuildViewFrame(Transform area)
    {
        var frame = new RectTransform[4];
        var colour = new Color(1f, 1f, 1f, 0.55f);
        for (int i = 0; i < 4; i++)
        {
            var bar = UIFactory.Image(area, "View" + i, colour);
            bar.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 2));
            bar.raycastTarget = false;
            frame[i] = bar.rectTransform;
        }
        return frame;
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
