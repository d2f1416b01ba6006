using SharpFuzz;
using Zavo.Fuzz;

// zavo-fuzz list | run <target> | seed <corpus-root> | replay <target> <file>...
// "run" speaks to the libFuzzer driver over the pipes and shared memory it hands down; ./zavo fuzz starts it.
if (args.Length == 0)
{
    return Usage();
}

switch (args[0])
{
    case "list":
        foreach (var name in FuzzTargets.Names)
        {
            Console.WriteLine($"{name,-20} {FuzzTargets.Create(name)!.Description}");
        }

        return 0;

    case "run" when args.Length == 2 && FuzzTargets.Names.Contains(args[1]):
        // Instrumented code may run only once the runner has mapped the edge map, so the target
        // (some build keys and releases with shell code) is made inside the first run.
        IFuzzTarget? fuzzed = null;
        Fuzzer.LibFuzzer.Run(input => (fuzzed ??= FuzzTargets.Create(args[1])!).Run(input));
        return 0;

    case "seed" when args.Length == 2:
        foreach (var name in FuzzTargets.Names)
        {
            var directory = Directory.CreateDirectory(Path.Combine(args[1], name));
            foreach (var (file, bytes) in FuzzTargets.Create(name)!.Seeds())
            {
                File.WriteAllBytes(Path.Combine(directory.FullName, file), bytes);
            }
        }

        return 0;

    case "replay" when args.Length >= 3 && FuzzTargets.Create(args[1]) is { } target:
        foreach (var file in args.Skip(2))
        {
            target.Run(File.ReadAllBytes(file));
            Console.WriteLine($"{file}: no crash");
        }

        return 0;

    default:
        return Usage();
}

static int Usage()
{
    Console.Error.WriteLine("usage: zavo-fuzz list | run <target> | seed <corpus-root> | replay <target> <file>...");
    Console.Error.WriteLine("targets: " + string.Join(' ', FuzzTargets.Names));
    return 2;
}
