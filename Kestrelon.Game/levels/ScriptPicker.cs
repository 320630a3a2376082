using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>
/// Switches on one of its children (each holding one level script or trigger) and leaves the rest
/// off, so one test field serves every script: the child named by the store key "ScriptsTest"
/// (set it with <c>kestrelon prefs set ScriptsTest Level6Manager</c>), else <see cref="Pick"/>.
/// </summary>
public class ScriptPicker : Component
{
    public string Pick = "";
    public const string PrefKey = "ScriptsTest";

    /// <summary>The child switched on, or null when none has the name.</summary>
    public SceneObject? picked;

    public override void Awake()
    {
        var want = Prefs.GetString(PrefKey, Pick);
        if (want.Length == 0) want = Pick;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            bool on = child.name == want;
            if (on) picked = child;
            child.SetActive(on);
        }
        if (picked == null) Log.Warning("ScriptsTest: no script object named \"" + want + "\"");
        else Log.Info("ScriptsTest: running " + want);
    }
}
