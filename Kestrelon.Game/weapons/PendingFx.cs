// Stand-ins for the effect pieces (particle effect, line renderer) until the engine's rendering lands.
using Kestrelon.Engine;

namespace Kestrelon.Game.PendingFx;

public sealed class ButtonClickedEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke() { foreach (var a in _listeners.ToArray()) a(); }
    public int Count => _listeners.Count;
}

public sealed class Button : Component
{
    public ButtonClickedEvent onClick = new();
    public bool interactable = true;
}

/// <summary>Named clips with layers.</summary>
public sealed class Animation : Component
{
    public readonly Dictionary<string, int> layers = new();
    public readonly HashSet<string> playing = new();
    public string? lastPlayed;
    public void Play(string clip) { playing.Add(clip); lastPlayed = clip; }
    public void Stop(string clip) => playing.Remove(clip);
    public bool IsPlaying(string clip) => playing.Contains(clip);
    public void SetLayer(string clip, int layer) => layers[clip] = layer;
}
