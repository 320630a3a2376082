using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.Content;

namespace Kestrelon.Game;

/// <summary>
/// A theatre's gallery: a drone's-eye camera over its sample layout. T steps through dawn, day, dusk and night,
/// G through the weathers, N switches night vision; WASD or the arrows pan and the wheel changes height.
/// </summary>
public sealed class TheatreGallery : Component
{
    public string title = "Theatre";
    public Vector3 cameraStart = new(0, 32, -20);
    public float pitch = 60f;
    public float panSpeed = 40f;
    /// <summary>The weathers G steps through (the first is the one the scene starts with when it names none).</summary>
    public List<string> weathers = new() { "clear" };

    static readonly string[] Times = { "dawn", "day", "dusk", "night" };
    int _time = 1, _weather;
    float _fogStart, _fogEnd;
    Transform? _cam;
    string _label = "";

    public override void Awake() => _cam = GalleryPanel.Camera(cameraStart, pitch, 600f);

    public override void Start()
    {
        var set = sceneObject.scene?.TryGetService<SceneSettings>();
        _fogStart = set?.fog.start ?? 60f;
        _fogEnd = set?.fog.end ?? 260f;
        float h = RenderSettings.timeOfDay;
        _time = h < 9 && h > 4 ? 0 : h < 17 ? 1 : h < 20 ? 2 : 3;
        int w = weathers.IndexOf(RenderSettings.weather);
        if (w < 0) { weathers.Insert(0, RenderSettings.weather); w = 0; }
        _weather = w;
        Relabel();
    }

    void Look()
    {
        RenderSettings.SetTimeOfDay(Weather.HourOf(Times[_time]) ?? 13f);
        RenderSettings.fogStartDistance = _fogStart;
        RenderSettings.fogEndDistance = _fogEnd;
        RenderSettings.fogDensity = 0f;
        Weather.Apply(weathers[_weather]);
        Relabel();
    }

    void Relabel() => _label = $"{Times[_time]} · {weathers[_weather]} — T time of day · G weather · N night vision · WASD pan · wheel height";

    public override void Update()
    {
        if (Input.GetKeyDown(Key.T)) { _time = (_time + 1) % Times.Length; Look(); }
        if (Input.GetKeyDown(Key.G) && weathers.Count > 0) { _weather = (_weather + 1) % weathers.Count; Look(); }
        if (Input.GetKeyDown(Key.N)) RenderSettings.nightVision = !RenderSettings.nightVision;
        if (_cam == null) return;
        var move = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        var p = _cam.position + move * panSpeed * Time.unscaledDeltaTime;
        p.Y = Mathx.Clamp(p.Y - Input.mouseScrollDelta.Y * 3f, 12f, 90f);
        _cam.position = p;
    }

    Action<IPainter2D>? _layer;
    public override void OnEnable() { _layer = Draw; Overlay2D.Layers.Add(_layer); }
    public override void OnDisable() { if (_layer != null) Overlay2D.Layers.Remove(_layer); }

    void Draw(IPainter2D p) => GalleryPanel.Draw(p, 980, title, _label);
}

/// <summary>
/// Units driving or walking a route over and over, for the galleries and the benchmark: copies of one model spaced
/// along a closed route, kept on the ground and turned the way they go.
/// </summary>
public sealed class GalleryPatrol : Component
{
    [ModelName] public string model = "tank";
    public List<Vector2> route = new();
    [Range(0, 500)] public int count = 4;
    public float spacing = 12f;
    public float speed = 6f;
    public float scale = 1f;

    readonly List<Transform> _units = new();
    float[] _lengths = Array.Empty<float>();
    float _total, _travel;

    public override void Start()
    {
        if (route.Count < 2) return;
        _lengths = new float[route.Count];
        for (int i = 0; i < route.Count; i++) { _lengths[i] = Vector2.Distance(route[i], route[(i + 1) % route.Count]); _total += _lengths[i]; }
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(name + " " + i);
            o.transform.SetParent(transform, false);
            if (scale != 1) o.transform.localScale = Vector3.One * scale;
            o.AddComponent<ModelRenderer>().model = model;
            _units.Add(o.transform);
        }
        Place();
    }

    public override void Update()
    {
        if (_total <= 0) return;
        _travel = (_travel + speed * Time.deltaTime) % _total;
        Place();
    }

    void Place()
    {
        for (int i = 0; i < _units.Count; i++)
        {
            float d = ((_travel - i * spacing) % _total + _total) % _total;
            int k = 0;
            while (k < _lengths.Length - 1 && d > _lengths[k]) { d -= _lengths[k]; k++; }
            var a = route[k]; var b = route[(k + 1) % route.Count];
            var pt = Vector2.Lerp(a, b, _lengths[k] > 0 ? d / _lengths[k] : 0);
            var t = _units[i];
            t.position = new Vector3(pt.X, TheatreTerrain.GroundAt(pt.X, pt.Y), pt.Y);
            var dir = b - a;
            t.rotation = Mathx.Euler(0, MathF.Atan2(dir.X, dir.Y) * Mathx.Rad2Deg, 0);
        }
    }
}
