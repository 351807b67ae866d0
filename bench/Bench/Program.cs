/*
 * Runs one measurement picked by name: reflection creates an instance of each concrete
 * IMeasurement, a dictionary keyed by Name finds the requested one, and its Run supplies the exit
 * status. Two measurements with the same Name make ToDictionary throw before the arguments are
 * looked at.
 */
using System.Reflection;
using TugOfTunes.Bench;

// Every IMeasurement in this assembly is a runnable measurement; adding one needs no change here.
var measurements = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IMeasurement).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IMeasurement)Activator.CreateInstance(t)!)
    .ToDictionary(m => m.Name);

if (args.Length == 0)
{
    Console.WriteLine("bash bench/run NAME [args...], where NAME is one of:");
    foreach (var m in measurements.Values.OrderBy(m => m.Name)) Console.WriteLine($"  {m.Name,-14} {m.Summary}");
    return 0;
}
if (!measurements.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine(
        $"no measurement is named '{args[0]}'; bash bench/run lists them: " + string.Join(", ", measurements.Keys.Order()));
    return 2;
}
// The measurement gets the arguments without its own name, so its first option is at index 0.
return chosen.Run(args[1..]);
