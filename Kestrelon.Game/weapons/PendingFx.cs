// Stand-in for the button until the engine's UI toolkit lands.
using Kestrelon.Engine;

namespace Kestrelon.Game.PendingFx;

public sealed class ButtonClickedEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>
    /// Works on a snapshot, so a listener may add or remove listeners while it runs; such changes
    /// count from the next Invoke. An exception in one listener skips those after it.
    /// </summary>
    public void Invoke() { foreach (var a in _listeners.ToArray()) a(); }
    public int Count => _listeners.Count;
}

public sealed class Button : Component
{
    public ButtonClickedEvent onClick = new();
    public bool interactable = true;
}

