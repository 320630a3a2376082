using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>A brief white flash on a struck unit.</summary>
public static class HitFlash
{
    public static void Flash(SceneObject unit)
    {
        var fx = unit.GetComponent<HitFlashFx>() ?? unit.AddComponent<HitFlashFx>();
        fx.Begin();
    }
}

/// <summary>Whitens a unit's models for a moment after a hit.</summary>
public class HitFlashFx : Component
{
    public float duration = 0.09f;
    ModelRenderer[]? _renderers;
    float _left;

    public void Begin()
    {
        _renderers ??= GetComponentsInChildren<ModelRenderer>();
        _left = duration;
        Apply(1f);
    }

    void Apply(float k)
    {
        if (_renderers == null) return;
        var c = new Color(k * 0.9f, k * 0.9f, k * 0.9f, 1);
        for (int i = 0; i < _renderers.Length; i++) if (!_renderers[i].destroyed) _renderers[i].material.emissionColor = c;
    }

    public override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.deltaTime;
        Apply(_left > 0 ? _left / duration : 0f);
    }
}

/// <summary>The points of a kill rising over the spot where it happened.</summary>
public static class ScorePopup
{
    public static void Show(Vector3 at, int points)
    {
        var layer = MapManager.Find()?.MapCanvas;
        var cam = Camera.main;
        if (layer == null || cam == null || points <= 0) return;
        var p = cam.WorldToScreenPoint(at + new Vector3(0, 3, 0));
        if (p.Z <= 0) return;
        var label = UIFactory.Label(layer.transform, "ScorePopup", "+" + points, 34, TextAnchor.MiddleCenter, UiStyle.Amber);
        label.rectTransform.sizeDelta = new Vector2(200, 50);
        label.rectTransform.SetScreenPosition(new Vector2(p.X, p.Y));
        label.AddComponent<ScorePopupFx>();
    }
}

/// <summary>Rises, swells a little and fades, then goes.</summary>
public class ScorePopupFx : Component
{
    public float life = 1.3f, rise = 90f;
    float _t;
    Text? _text;
    Vector2 _start;

    public override void Start()
    {
        _text = GetComponent<Text>();
        _start = GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.Zero;
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        float k = _t / life;
        var r = GetComponent<RectTransform>();
        if (r != null) r.anchoredPosition = _start + new Vector2(0, rise * (1 - (1 - k) * (1 - k)));
        transform.localScale = Vector3.One * (1f + 0.25f * MathF.Sin(MathF.Min(k * 4f, 1f) * MathF.PI));
        if (_text != null) _text.alpha = k < 0.6f ? 1f : MathF.Max(0, 1 - (k - 0.6f) / 0.4f);
        if (_t >= life) Destroy(sceneObject);
    }
}

/// <summary>Gives its actor the engine's off-screen indicator and hands it the map icon and arrow.</summary>
public class OffScreenMarker : Component
{
    public SceneObject? marker;
    public SceneObject? pointer;
    public Vector3 worldOffset = new(0, 3, 0);

    public OffScreenIndicator Indicator => _indicator ??= GetComponent<OffScreenIndicator>() ?? AddComponent<OffScreenIndicator>();
    OffScreenIndicator? _indicator;

    /// <summary>The markers of the actors alive now, for the layout pass that keeps their arrows tidy.</summary>
    public static readonly List<OffScreenMarker> All = new();

    public override void OnEnable() { if (!All.Contains(this)) All.Add(this); }
    public override void OnDisable() => All.Remove(this);

    public void Set(SceneObject? icon, SceneObject? arrow)
    {
        marker = icon;
        pointer = arrow;
        var ind = Indicator;
        ind.worldOffset = worldOffset;
        ind.marker = icon?.GetComponent<RectTransform>();
        ind.pointer = arrow?.GetComponent<RectTransform>();
    }
}
