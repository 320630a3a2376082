using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// Units held back until the mission has run a while: the listed objects stand switched off in the
/// scene and come on <see cref="After"/> game seconds after the mission starts (the briefing or
/// opening does not count), so a mission can bring its second wave in on cue.
/// </summary>
public class Reinforcements : Component
{
    public List<SceneObject> Objects = new();
    public float After = 60f;
    public bool Sent;
    float _started = -1f;

    public override void Update()
    {
        if (Sent || !GameManager.StartMission || GameManager.GameOver || GameManager.LevelCleared) return;
        if (_started < 0) _started = Time.time;
        if (Time.time - _started < After) return;
        Sent = true;
        foreach (var o in Objects) o?.SetActive(true);
    }
}
