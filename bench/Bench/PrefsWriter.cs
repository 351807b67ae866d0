using System.Globalization;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// The process that prefs-crash kills: opens the store in a folder and saves values from a seeded plan for ever,
/// printing one line after each save returns. Usage: Bench.dll prefs-writer FOLDER SEED
/// </summary>
public sealed class PrefsWriter : IMeasurement
{
    public const string WriterName = "prefs-writer";
    public const string SavedLine = "saved";

    public string Name => WriterName;


    public string Summary => "the process that prefs-crash kills; not a measurement of its own";

    public int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var seed))
        {
            Console.Error.WriteLine("usage: Bench.dll prefs-writer FOLDER SEED");
            return 2;
        }
        var prefs = new Preferences(args[0]);
        var plan = new PrefsWritePlan(seed);
        var stdout = Console.Out;
        while (true)
        {
            plan.Next().ApplyTo(prefs);
            stdout.WriteLine(SavedLine);
            stdout.Flush();
        }
    }
}

/// <summary>One save of the plan: a key and the integer or text it gets.</summary>
public readonly record struct PrefsWrite(string Key, object Value)
{
    public void ApplyTo(Preferences prefs)
    {
        if (Value is int number) prefs.SetInt(Key, number);
        else prefs.SetString(Key, (string)Value);
    }

    public void ApplyTo(Dictionary<string, object> values) => values[Key] = Value;
}

/// <summary>
/// The saves a writer makes, the same for the same seed, so the measuring process knows every save the killed
/// writer made and the one it was making. Texts grow to a few kilobytes so that kills also land inside a write.
/// </summary>
public sealed class PrefsWritePlan(int seed)
{
    public static readonly string[] Keys = [.. Enumerable.Range(0, 12).Select(i => i % 3 == 0 ? $"text{i}" : $"int{i}")];

    readonly System.Random random = new(seed);
    int count;

    public static bool IsText(string key) => key.StartsWith("text", StringComparison.Ordinal);

    public PrefsWrite Next()
    {
        var key = Keys[random.Next(Keys.Length)];
        count++;
        // Every value is new, so a save that went missing cannot pass for one that landed.
        object value = IsText(key)
            ? $"{seed}:{count}:" + new string((char)('a' + random.Next(26)), random.Next(4096))
            : random.Next();
        return new PrefsWrite(key, value);
    }
}
