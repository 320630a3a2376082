using Kestrelon.Engine;

namespace Kestrelon.Game;

/// <summary>Templates the game loads by name at run time (surface effects, enemy effects).</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> _named = new();

    /// <summary>Where names are looked up after the registered ones (the content library, once loaded).</summary>
    public static Func<string, Template?>? Resolver;

    public static void Register(Template t) => _named[t.name] = t;
    public static void Register(string name, Template t) => _named[name] = t;
    public static void Clear() => _named.Clear();

    /// <summary>The template of that name, or none.</summary>
    public static Template? Find(string name)
    {
        if (_named.TryGetValue(name, out var t)) return t;
        return Resolver?.Invoke(name);
    }
}
