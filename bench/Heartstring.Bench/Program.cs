using System.Reflection;

namespace Heartstring.Bench;

/// <summary>A plain benchmark: runs, prints its own figures (medians, ratios, bytes per frame).</summary>
public interface IBench
{
    /// <summary>Name used on the command line.</summary>
    string Name { get; }
    /// <summary>Runs the benchmark; returns false when a target it checks is missed.</summary>
    bool Run(TextWriter output);
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Autoplay.AutoplayChild.Flag) return Autoplay.AutoplayChild.Run(args[1]);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 1 && args[0] == "--list")
        {
            foreach (var b in benches) Console.WriteLine(b.Name);
            return 0;
        }
        var chosen = args.Length == 0 ? benches : benches.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark named {string.Join(", ", args)}; try --list.");
            return 2;
        }
        bool ok = true;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            ok &= b.Run(Console.Out);
        }
        return ok ? 0 : 1;
    }
}
