using System.Numerics;

namespace Kestrelon.Engine.UI;

/// <summary>
/// A surface of UI elements drawn over the 3D view. A root canvas covers the window and scales its
/// 1920 × 1080 reference layout to the window's height (its width follows the window's shape, down
/// to 4:3) times the player's UI scale. A canvas
/// nested in another with <see cref="overrideSorting"/> draws in its own <see cref="sortingOrder"/> slot.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The player's UI scale setting, applied to every root canvas.</summary>
    public static float uiScale
    {
        get => _uiScale;
        set { _uiScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.5f, 2f); UiLayout.Touch(); }
    }
    static float _uiScale = 1f;

    int _sortingOrder;
    bool _overrideSorting;
    Vector2 _reference = new(1920f, 1080f);

    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; SceneObject.hierarchyVersion++; } } }
    /// <summary>On a nested canvas: draw in its own sorting slot instead of in its parent's order.</summary>
    public bool overrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; SceneObject.hierarchyVersion++; } } }
    public Vector2 referenceResolution { get => _reference; set { _reference = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y)); UiLayout.Touch(); } }

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            return ScaleFor(Screen.width, Screen.height, _reference) * _uiScale;
        }
    }

    /// <summary>
    /// The narrowest shape a layout is drawn for, as width over height. A window narrower than the
    /// reference (a 4:3 one against 16:9) keeps the reference height and gets a narrower layout, so
    /// its texts stay as large as a 16:9 window of the same height shows them.
    /// </summary>
    public const float NarrowestAspect = 4f / 3f;

    /// <summary>Screen pixels per canvas unit for a window size: the reference height fits, and the
    /// width down to <see cref="NarrowestAspect"/>; beyond that the layout shrinks to fit the width.</summary>
    public static float ScaleFor(float width, float height, Vector2 reference)
    {
        float narrowest = MathF.Min(reference.X, reference.Y * NarrowestAspect);
        return MathF.Min(width / narrowest, height / reference.Y);
    }

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var o = t.sceneObject.GetComponent<Canvas>();
                if (o != null) c = o;
            }
            return c;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
        UiSystem.Install();
    }
    public override void OnEnable() => UiLayout.Touch();
    public override void OnDisable() => UiLayout.Touch();
}

/// <summary>Opacity and pointer behaviour for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathx.Clamp01(value); }
    /// <summary>When false, elements below do not react (buttons look disabled).</summary>
    public bool interactable = true;
    /// <summary>When false, the pointer passes through the elements below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    /// <summary>Combined opacity, interactable and blocking flags of the groups above and on an object.</summary>
    public static void Resolve(SceneObject o, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (var t = o.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            alpha *= g._alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
    }
}

/// <summary>Clips the drawing and the pointer of the elements below to this element's rectangle.</summary>
public sealed class RectMask : Component
{
    public override void Awake() { if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>(); }
}
