using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// Units held back until the mission has run a while: the listed objects stand in the scene like
/// any others when it loads (so the battle's challenges and map count them), are taken off the
/// field on the first frame and come on <see cref="After"/> game seconds after the mission starts
/// (the briefing or opening does not count), so a mission can bring a later wave in on cue.
/// </summary>
public class Reinforcements : Component
{
    public List<SceneObject> Objects = new();
    public float After = 60f;
    public bool Sent;
    bool _held;
    float _started = -1f;

    public override void Update()
    {
        if (!_held)
        {
            // Every Start of the loading frame has run by now: the challenge tracker has counted them.
            _held = true;
            foreach (var o in Objects)
            {
                if (o == null || o.destroyed) continue;
                o.GetComponent<CreateMyIconsOnMap>()?.Remove();
                o.SetActive(false);
            }
        }
        if (Sent || !GameManager.StartMission || GameManager.GameOver || GameManager.LevelCleared) return;
        if (_started < 0) _started = Time.time;
        if (Time.time - _started < After) return;
        Sent = true;
        foreach (var o in Objects)
        {
            if (o == null || o.destroyed) continue;
            o.SetActive(true);
            o.GetComponent<CreateMyIconsOnMap>()?.Create();
        }
    }
}
