using System.Numerics;
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game;

/// <summary>
/// The mini map in the corner of the battle screen: a dot per enemy on the map and the drone at
/// its centre of view, under a turning radar sweep. Enemies are picked up when the battle starts.
/// </summary>
public class MiniMapPanel : Component
{
    public static MiniMapPanel? instance;
    public SimpleMiniMap? map;
    public Transform? iconLayer;
    public CanvasGroup? group;
    static readonly string[] Tags = { "Human", "EnemyRPG", "Tank", "Jeep", "Heli", "Drone", "Aircraft", "Jet", "Selector" };

    public override void Awake() { instance = this; group ??= GetComponent<CanvasGroup>(); }
    public override void OnDestroy() { if (instance == this) instance = null; }

    public override void Start()
    {
        if (map == null || iconLayer == null) return;
        var list = new List<SimpleMiniMap.MapTarget>();
        foreach (var tag in Tags)
            foreach (var o in SceneObject.FindObjectsWithTag(tag))
            {
                var dot = UIFactory.Image(iconLayer, "Dot_" + o.name, UiStyle.Enemy);
                dot.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(9, 9));
                dot.raycastTarget = false;
                list.Add(new SimpleMiniMap.MapTarget { transform = o.transform, icon = dot.sceneObject });
            }
        map.targets = list.ToArray();
        map.player ??= SceneObject.Find("Fighter")?.transform;
    }

    public override void Update()
    {
        // Dots of destroyed enemies go with them.
        if (map == null) return;
        foreach (var t in map.targets)
            if (t.icon != null && !t.icon.destroyed && (t.transform == null || t.transform.sceneObject.destroyed || !t.transform.sceneObject.activeInHierarchy))
                t.icon.SetActive(false);
    }
}
