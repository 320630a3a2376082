using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Marks one screen panel; the screen flows show and hide panels through it.</summary>
public class Menu : Component
{
    public void PlayAudio()
    {
        if (GameManager.instance == null) return;
        BattleLinks.PlayOneShot(GameManager.instance.StarSound);
    }

    public void Show() => sceneObject.SetActive(true);
    public void Hide() => sceneObject.SetActive(false);
    public bool visible => sceneObject.activeSelf;
}
