using System.Numerics;
using Kestrelon.Engine;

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
    public static void Show(Vector3 at, int points) { }
}

/// <summary>The off-screen indicator: keeps the marker on its target and an edge pointer toward it when off screen.</summary>
public class OffScreenMarker : Component
{
    public SceneObject? marker;
    public SceneObject? pointer;
}
