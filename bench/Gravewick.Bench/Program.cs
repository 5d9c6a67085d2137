using Gravewick.Bench;

// Benches by name: dotnet run -c Release --project bench/Gravewick.Bench -- <name>
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = PhysicsBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"usage: Gravewick.Bench <{string.Join("|", benches.Keys)}> [options]");
    return 2;
}

return bench(args[1..]);
