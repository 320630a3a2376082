using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>One per battle: the canvas that holds every marker and the marker templates.</summary>
public class MapManager : Component
{
    public static MapManager? instance;
    public SceneObject? MapCanvas;
    public Template? TargetIconHuman, TargetArrowHuman;
    public Template? TargetIconFriend, TargetArrowFriend;
    public Template? TargetIconMissile, TargetArrowMissile;

    public override void Awake()
    {
        instance = this;
        MapArt.Defaults(this);
    }

    /// <summary>The battle's manager, even while the screen that holds it is still hidden (the briefing is up).</summary>
    public static MapManager? Find()
    {
        if (instance != null && !instance.destroyed) return instance;
        var m = FindObjectOfType<MapManager>(includeInactive: true);
        if (m != null) MapArt.Defaults(m);
        return m;
    }
}

/// <summary>On each icon template: its health bar and lock marker.</summary>
public class TargetIconItems : Component
{
    public Image? HealthBar;
    public SceneObject? LockUI;
}

/// <summary>Makes the target icon and the off-screen arrow of its actor.</summary>
public class CreateMyIconsOnMap : Component
{
    public SceneObject? parent;
    public Template? targetIcon_template;
    public SceneObject? targetIcon;
    public SceneObject? targetArrow;
    public Template? targetArrow_template;

    public override void Start() => Create();

    /// <summary>Takes the owner's icon and arrow off the map: destroyed, or parked for the next launch of a pooled owner.</summary>
    public void Remove(bool toPool = false)
    {
        if (toPool) { Pool.DespawnNow(targetIcon); Pool.DespawnNow(targetArrow); }
        else { Destroy(targetIcon); Destroy(targetArrow); }
        targetIcon = null;
        targetArrow = null;
    }

    /// <summary>The owner's icons, if it has any, off the map.</summary>
    public static void RemoveFrom(Component owner, bool toPool = false) => owner.GetComponent<CreateMyIconsOnMap>()?.Remove(toPool);

    /// <summary>Puts the owner's icon and arrow on the map (again, for a pooled copy whose icons went with its last use).</summary>
    public void Create()
    {
        if (targetIcon != null || targetArrow != null) return;
        var mm = MapManager.Find();
        parent = mm?.MapCanvas;
        Template? icon = targetIcon_template, arrow = targetArrow_template;
        if (mm != null)
        {
            var unit = GetComponent<IMapMarked>();
            if (unit?.MapSide == MapSide.Enemy) { icon = mm.TargetIconHuman; arrow = mm.TargetArrowHuman; }
            else if (unit?.MapSide == MapSide.Friend) { icon = mm.TargetIconFriend; arrow = mm.TargetArrowFriend; }
            else if (GetComponent<MoverMissile>() != null) { icon = mm.TargetIconMissile; arrow = mm.TargetArrowMissile; }
        }
        if (icon != null)
        {
            // From the pool: rockets get their icons anew at every launch.
            targetIcon = Pool.Spawn(icon, Vector3.Zero, Quaternion.Identity);
            if (parent != null) targetIcon.transform.SetParent(parent.transform, false);
            var items = targetIcon.GetComponent<TargetIconItems>();
            var enemy = GetComponent<EnemyAI>();
            if (enemy != null && items != null)
            {
                enemy.Lock_UI = items.LockUI;
                items.LockUI?.SetActive(false);
            }
            targetIcon.transform.localPosition = Vector3.Zero;
            targetIcon.transform.localScale = Vector3.One;
        }
        if (arrow != null)
        {
            targetArrow = Pool.Spawn(arrow, Vector3.Zero, Quaternion.Identity);
            if (parent != null) targetArrow.transform.SetParent(parent.transform, false);
            targetArrow.transform.localPosition = Vector3.Zero;
            targetArrow.transform.localScale = Vector3.One;
        }
        var marker = GetComponent<OffScreenMarker>();
        if (marker != null) marker.Set(targetIcon, targetArrow);
        else
        {
            var indicator = GetComponent<OffScreenIndicator>();
            if (indicator != null)
            {
                indicator.marker = targetIcon?.GetComponent<RectTransform>();
                indicator.pointer = targetArrow?.GetComponent<RectTransform>();
            }
        }
        var bar = targetIcon?.GetComponent<TargetIconItems>()?.HealthBar;
        GetComponent<IMapMarked>()?.ShowHealthOn(bar);
    }
}

/// <summary>Which side's marker an actor wears on the map.</summary>
public enum MapSide { Enemy, Friend }

/// <summary>An actor the map marks: its side picks the icon, and its health shows on the icon's bar.</summary>
public interface IMapMarked
{
    MapSide MapSide { get; }
    void ShowHealthOn(Image? bar);
}

/// <summary>Full-screen panels carry this: while one is open the markers are hidden.</summary>
public class OffScreenCanvasToggle : Component
{
    public delegate void OffScreenToggle();
    public static event OffScreenToggle? ToggleOn;
    public static event OffScreenToggle? ToggleOff;

    public override void OnEnable() => ToggleOff?.Invoke();
    public override void OnDisable() => ToggleOn?.Invoke();
}

/// <summary>On the marker layer: hides and shows it when full-screen panels open and close.</summary>
public class OffScreenToggleReciever : Component
{
    public CanvasGroup? thisCanvasGroup;

    public override void OnEnable()
    {
        thisCanvasGroup ??= GetComponent<CanvasGroup>();
        OffScreenCanvasToggle.ToggleOn += ToggleOn;
        OffScreenCanvasToggle.ToggleOff += ToggleOff;
    }

    public override void OnDisable()
    {
        OffScreenCanvasToggle.ToggleOn -= ToggleOn;
        OffScreenCanvasToggle.ToggleOff -= ToggleOff;
    }

    public void ToggleOff() { if (thisCanvasGroup != null) thisCanvasGroup.alpha = 0; }
    public void ToggleOn() { if (thisCanvasGroup != null) thisCanvasGroup.alpha = 1; }
}

/// <summary>A top-down map scaled from world coordinates.</summary>
public class SimpleMiniMap : Component
{
    [Serializable]
    public class MapTarget
    {
        public Transform? transform;
        public Image? icon;
    }

    public RectTransform? miniMapRect;
    public Image? playerIcon;
    public Transform? player;
    public MapTarget[] targets = Array.Empty<MapTarget>();
    public Vector2 terrainScale = new(1000, 1000);

    public override void Awake() { miniMapRect = GetComponent<RectTransform>(); }

    /// <summary>Where a world point lands on a panel of the given size.</summary>
    public static Vector2 MapPoint(Vector3 world, Vector2 terrainScale, Vector2 panelSize)
        => new(world.X / terrainScale.X * panelSize.X, world.Z / terrainScale.Y * panelSize.Y);

    public override void Update()
    {
        if (miniMapRect == null) return;
        var size = miniMapRect.rect.size;
        if (player != null && playerIcon != null) Place(playerIcon, player, size);
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.transform == null || t.icon == null || t.transform.sceneObject.destroyed) continue;
            Place(t.icon, t.transform, size);
        }
    }

    void Place(Image icon, Transform world, Vector2 size)
    {
        var r = icon.rectTransform;
        r.anchoredPosition = MapPoint(world.position, terrainScale, size);
        icon.transform.localRotation = Mathx.Euler(0, 0, -world.eulerAngles.Y);
    }
}

/// <summary>A map of what the camera sees: icons where targets lie in the view, edge icons for those outside it.</summary>
public class MiniMapGTA : Component
{
    [Serializable]
    public class MapTarget
    {
        public Transform? transform;
        public Image? icon;
        public Image? outScreenIcon;
    }

    public Camera? mainCamera;
    public RectTransform? miniMapRect;
    public Image? dummyIcon;
    public RectTransform? viewArea;
    public MapTarget[] targets = Array.Empty<MapTarget>();

    public override void Awake() { miniMapRect = GetComponent<RectTransform>(); }

    /// <summary>Where an icon goes for a point local to the view area, and whether it lies outside the view.</summary>
    public static Vector2 Clamp(Vector2 local, Vector2 viewSize, out bool outside)
    {
        float u = local.X / viewSize.X, v = local.Y / viewSize.Y;
        outside = MathF.Abs(u) > 0.5f || MathF.Abs(v) > 0.5f;
        return new Vector2(Mathx.Clamp(u, -0.5f, 0.5f) * viewSize.X, Mathx.Clamp(v, -0.5f, 0.5f) * viewSize.Y);
    }

    public override void Update()
    {
        var cam = mainCamera ?? Camera.main;
        for (int i = 0; i < targets.Length; i++)
        {
            var e = targets[i];
            if (e.transform == null || e.transform.sceneObject.destroyed)
            {
                e.icon?.sceneObject.SetActive(false);
                e.outScreenIcon?.sceneObject.SetActive(false);
                continue;
            }
            bool on = e.transform.sceneObject.activeInHierarchy;
            if (e.icon != null) e.icon.enabled = on;
            if (e.outScreenIcon != null) e.outScreenIcon.enabled = on;
            var rot = Mathx.Euler(0, 0, -e.transform.eulerAngles.Y);
            if (dummyIcon != null)
            {
                dummyIcon.rectTransform.anchoredPosition = new Vector2(e.transform.position.X, e.transform.position.Z);
                dummyIcon.transform.localRotation = rot;
                rot = dummyIcon.transform.localRotation;
            }
            if (cam == null || viewArea == null) continue;
            var sp = cam.WorldToScreenPoint(e.transform.position);
            if (sp.Z <= 0) continue;
            var local = viewArea.ScreenToLocalPoint(new Vector2(sp.X, sp.Y));
            var p = Clamp(local, viewArea.rect.size, out bool outside);
            if (outside)
            {
                if (e.outScreenIcon != null)
                {
                    e.outScreenIcon.rectTransform.anchoredPosition = p;
                    e.outScreenIcon.transform.localRotation = rot;
                    e.outScreenIcon.sceneObject.SetActive(true);
                }
                e.icon?.sceneObject.SetActive(false);
            }
            else
            {
                if (e.icon != null)
                {
                    e.icon.rectTransform.anchoredPosition = p;
                    e.icon.transform.localRotation = rot;
                    e.icon.sceneObject.SetActive(true);
                }
                e.outScreenIcon?.sceneObject.SetActive(false);
            }
        }
    }
}

/// <summary>Spins the radar sweep by a fixed angle per frame step.</summary>
public class Radar : Component
{
    public Transform? line;
    public float rotationSpeed = 2;

    public override void Start() { line = transform; }

    public override void Update()
    {
        if (line == null) return;
        line.localRotation = line.localRotation * Mathx.Euler(0, 0, -rotationSpeed);
    }
}

/// <summary>Turns its object one degree per frame step about its own up axis.</summary>
public class RotateRadar : Component
{
    public override void Update() => transform.Rotate(new Vector3(0, 1, 0));
}

/// <summary>
/// Keeps the edge arrows inside the play area, clear of the HUD panels round the screen's rim, and
/// folds arrows that would sit on top of each other into one showing how many enemies lie that way.
/// Runs after every late step, once the indicators have placed their arrows.
/// </summary>
public class MarkerLayout : Component
{
    /// <summary>
    /// Where arrows sit: the screen inset by the heads-up panels round its edges, in canvas units
    /// (left, bottom, right, top), so an arrow rides the edge of the open battlefield, clear of the
    /// HUD's texts and far from the aim point in the middle.
    /// </summary>
    public Vector4 hudMargins = new(330f, 152f, 272f, 112f);
    Canvas? _canvas;
    /// <summary>Arrows closer than this (pixels at 720 lines) fold into one.</summary>
    public float clusterPixels = 36f;

    static readonly string[] Counts = BuildCounts(99);
    readonly Action _pass;
    readonly List<Placed> _arrows = new(64);
    readonly Dictionary<RectTransform, Text?> _labels = new();

    struct Placed { public RectTransform rect; public float angle; public Vector2 pos; public int count; public bool folded; }

    public MarkerLayout() { _pass = Pass; }

    static string[] BuildCounts(int n)
    {
        var a = new string[n + 1];
        for (int i = 0; i <= n; i++) a[i] = i < 2 ? "" : i.ToString();
        return a;
    }

    public override void OnEnable() { if (!EngineLoop.LateSystems.Contains(_pass)) EngineLoop.LateSystems.Add(_pass); }
    public override void OnDisable() => EngineLoop.LateSystems.Remove(_pass);

    /// <summary>The screen less the HUD's margins (canvas units times the canvas scale), never inside out.</summary>
    public static Rect SafeArea(float w, float h, float scale, Vector4 margins)
    {
        float l = margins.X * scale, b = margins.Y * scale, r = margins.Z * scale, t = margins.W * scale;
        float width = MathF.Max(w * 0.2f, w - l - r), height = MathF.Max(h * 0.2f, h - b - t);
        return new Rect(MathF.Min(l, w - width), MathF.Min(b, h - height), width, height);
    }

    /// <summary>Where on the safe area's border a ray from the screen centre at this angle leaves it.</summary>
    public static Vector2 OnBorder(Rect safe, Vector2 centre, float angleDeg)
    {
        float a = angleDeg * Mathx.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-5f) t = MathF.Min(t, (safe.xMax - centre.X) / d.X);
        else if (d.X < -1e-5f) t = MathF.Min(t, (safe.xMin - centre.X) / d.X);
        if (d.Y > 1e-5f) t = MathF.Min(t, (safe.yMax - centre.Y) / d.Y);
        else if (d.Y < -1e-5f) t = MathF.Min(t, (safe.yMin - centre.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return centre + d * t;
    }

    void Pass()
    {
        if (Camera.main == null || !sceneObject.activeInHierarchy) return;
        float w = Screen.width, h = Screen.height;
        _canvas ??= GetComponentInParent<Canvas>();
        float k = _canvas?.scaleFactor ?? h / 1080f;
        var safe = SafeArea(w, h, k, hudMargins);
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        if (!safe.Contains(centre)) centre = safe.center;
        _arrows.Clear();
        var all = OffScreenMarker.All;
        for (int i = 0; i < all.Count; i++)
        {
            var ind = all[i].Indicator;
            var r = ind.pointer;
            if (r == null || r.destroyed || ind.isOnScreen || !r.sceneObject.activeSelf) continue;
            float ang = r.screenAngle;
            var pos = OnBorder(safe, centre, ang);
            r.SetScreenPosition(pos);
            _arrows.Add(new Placed { rect = r, angle = ang, pos = pos, count = 1 });
        }
        float near = clusterPixels * h / 720f;
        for (int i = 0; i < _arrows.Count; i++)
        {
            var keep = _arrows[i];
            if (keep.folded) continue;
            for (int j = i + 1; j < _arrows.Count; j++)
            {
                var other = _arrows[j];
                if (other.folded || Vector2.Distance(other.pos, keep.pos) > near) continue;
                other.folded = true;
                _arrows[j] = other;
                keep.count++;
            }
            _arrows[i] = keep;
        }
        for (int i = 0; i < _arrows.Count; i++)
        {
            var a = _arrows[i];
            a.rect.transform.localScale = a.folded ? Vector3.Zero : Vector3.One;
            var label = Label(a.rect);
            if (label == null) continue;
            // A folded arrow's label goes blank too: text keeps its size whatever its parent's scale.
            var text = a.folded ? "" : Counts[Math.Min(a.count, Counts.Length - 1)];
            if (!ReferenceEquals(label.text, text)) label.text = text;
            // Upright whatever way the arrow turns.
            label.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a.angle * Mathx.Deg2Rad);
        }
    }

    Text? Label(RectTransform r)
    {
        if (_labels.TryGetValue(r, out var t)) return t;
        t = r.transform.Find("Count")?.sceneObject.GetComponent<Text>();
        _labels[r] = t;
        return t;
    }
}
