using Gravewick.Bench;

// Each mode is a stress run that prints its figures; the first argument picks it.
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreBench.Run,
    ["sounds"] = SoundSynthesisBench.Run,
    ["physics"] = PhysicsBench.Run,
};

if (args.Length == 0 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Gravewick.Bench <mode> [options]; modes: {string.Join(", ", modes.Keys)}");
    return 2;
}

return run(args[1..]);
