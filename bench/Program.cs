using System.Reflection;

namespace Kestrelon.Bench;

/// <summary>Marks a static method returning one figure (a ratio, a rate or a byte count measured against its reference in the same run).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FigureAttribute : Attribute
{
    public readonly string Name;
    public FigureAttribute(string name) { Name = name; }
}

public static class Program
{
    /// <summary>dotnet run -c Release --project bench -- [PREFIX...]: prints "name value" for each figure whose name starts with a prefix.</summary>
    public static int Main(string[] args)
    {
        var figures = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<FigureAttribute>()))
            .Where(x => x.a != null)
            .OrderBy(x => x.a!.Name)
            .ToList();
        int failures = 0;
        foreach (var (m, a) in figures)
        {
            if (args.Length > 0 && !args.Any(p => a!.Name.StartsWith(p, StringComparison.Ordinal))) continue;
            try
            {
                var v = Convert.ToDouble(m.Invoke(null, null));
                Console.WriteLine($"{a!.Name} {v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}");
            }
            catch (TargetInvocationException ex)
            {
                Console.Error.WriteLine($"{a!.Name} failed: {ex.InnerException?.Message}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }
}
