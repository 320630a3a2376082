using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// A wave that joins the battle later: its children stand switched off until <see cref="Seconds"/>
/// of battle time have passed (counted from the moment the mission starts, not while the briefing
/// or an opening is up), then all come in at once.
/// </summary>
public class Reinforcements : Component
{
    [Range(0, 3_600)] public float Seconds = 60f;
    public float waited;
    public bool arrived;

    public override void Start()
    {
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.SetActive(false);
    }

    public override void Update()
    {
        if (arrived || !GameManager.StartMission || BattleOpening.Running) return;
        if (GameManager.GameOver || GameManager.LevelCleared) return;
        if (gamplaymanager.instance?.InstructionsMenu is { visible: true }) return;
        waited += Time.deltaTime;
        if (waited < Seconds) return;
        arrived = true;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.SetActive(true);
        Log.Info($"{name}: reinforcements arrive after {Seconds:0} s");
    }
}
