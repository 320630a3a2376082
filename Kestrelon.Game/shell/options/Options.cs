/*
 * Each answer button writes 1 or 0 under its key at once through Answer, and Show repeats the
 * message on screen when a text is attached. Modify clears all of Prefs, not only the privacy
 * answers. Save only flushes what is already written.
 */
using Kestrelon.Engine;
using Kestrelon.Engine.UI;

namespace Kestrelon.Game.Shell;

/// <summary>
/// The privacy options: change an answer, or delete every stored value and answer the questions again, then save
/// and start over from the opening scene.
/// </summary>
public class Options : Component
{
    public SceneObject? OptionsCanvas;
    public Text? ConsoleText;

    public void Modify()
    {
        Prefs.DeleteAll();
        Log.Info("User Preferences Deleted, Waiting for setup new preferences.");
        Show("User Preferences Deleted \n Waiting for setup new preferences.");
        OptionsCanvas?.SetActive(true);
    }

    public void GDPRYES() => Answer("GDPR", 1);
    public void GDPRNO() => Answer("GDPR", 0);
    public void CCPAYES() => Answer("CCPA", 1);
    public void CCPANO() => Answer("CCPA", 0);
    public void COPPAYES() => Answer("COPPA", 1);
    public void COPPANO() => Answer("COPPA", 0);

    void Answer(string key, int value)
    {
        Prefs.SetInt(key, value);
        var line = (value == 1 ? "User Agree with " : "User Not Agree with ") + key;
        Log.Info(line);
        Show(line);
    }

    public void Save()
    {
        Prefs.Flush();
        // The flush comes first, so the answers are stored before the scene changes. If the first
        // scene does not exist, the load is skipped and the message below still asks for a
        // restart.
        if (Scenes.Exists(SceneNames.First)) Scenes.LoadScene(SceneNames.First);
        Log.Info("New Preferences Saved");
        Show("New Preferences Saved \n Please restart the app for use the new configuration");
    }

    void Show(string text) { if (ConsoleText != null) ConsoleText.text = text; }
}
