// Benchmarks print figures and ratios; none of them asserts a time.
// Usage: dotnet run -c Release --project bench/Quarrytide.Bench -- [physics|net|backend|all]
namespace Quarrytide.Bench;

public static class Program
{
    private static readonly Dictionary<string, Action> Benches = new(StringComparer.OrdinalIgnoreCase);

    public static int Main(string[] args)
    {
        RegisterAll();
        var names = args.Length == 0 || args[0] == "all" ? Benches.Keys.ToList() : args.ToList();
        foreach (var name in names)
        {
            if (!Benches.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown bench '{name}'; known: {string.Join(", ", Benches.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }

    /// <summary>Finds every static class with a public static string Name and a static Run() method.</summary>
    private static void RegisterAll()
    {
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            var nameField = type.GetField("Name", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
            var runMethod = type.GetMethod("Run", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, Type.EmptyTypes);
            if (nameField?.GetValue(null) is string name && runMethod != null)
                Benches[name] = () => runMethod.Invoke(null, null);
        }
    }
}
