using Gravewick.Bench;

// Headless stress runs that print figures. Usage: dotnet run -c Release --project bench/Gravewick.Bench -- [name ...]
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreBench.Run,
};

var chosen = args.Length == 0 ? benches.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!benches.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown bench '{name}'; choose from: {string.Join(", ", benches.Keys)}");
        return 2;
    }

    run();
}

return 0;
