using System.Reflection;
using TugOfTunes.Bench;

// Every IMeasurement in this assembly is a runnable measurement; adding one needs no change here.
var measurements = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IMeasurement).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IMeasurement)Activator.CreateInstance(t)!)
    .ToDictionary(m => m.Name);

if (args.Length == 0 || !measurements.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine("usage: bash bench/run NAME   where NAME is one of: " +
        string.Join(", ", measurements.Keys.Order()));
    return 2;
}
return chosen.Run(args[1..]);
