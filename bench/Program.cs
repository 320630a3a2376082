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
    const string InProcess = "--in-process";

    /// <summary>dotnet run -c Release --project bench -- [PREFIX...]: prints "name value" for each figure whose name starts with a prefix.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == InProcess) return Run(args[1..]);
        // Each subsystem's figures run in a process of their own: engine-wide statics left by one subsystem
        // (UI systems, pools, warmed caches) must not weigh on another's figures.
        var groups = Figures().Select(x => x.a.Name)
            .Where(n => args.Length == 0 || args.Any(p => n.StartsWith(p, StringComparison.Ordinal)))
            .GroupBy(n => n.Split('.')[0]).ToList();
        int failures = 0;
        foreach (var g in groups)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Bench", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            psi.ArgumentList.Add(InProcess);
            foreach (var name in g) psi.ArgumentList.Add(name);
            using var child = System.Diagnostics.Process.Start(psi)!;
            child.WaitForExit();
            if (child.ExitCode != 0) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    static List<(MethodInfo m, FigureAttribute a)> Figures()
        => typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, a: m.GetCustomAttribute<FigureAttribute>()!))
            .Where(x => x.a != null)
            .OrderBy(x => x.a.Name)
            .ToList();

    /// <summary>Runs the named figures in this process.</summary>
    static int Run(string[] names)
    {
        int failures = 0;
        foreach (var (m, a) in Figures())
        {
            if (!names.Contains(a.Name)) continue;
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
