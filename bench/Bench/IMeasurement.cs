namespace TugOfTunes.Bench;

/// <summary>One named measurement run by <c>bash bench/run NAME</c>. Its last output line is "NAME: figure".</summary>
public interface IMeasurement
{
    string Name { get; }

    /// <summary>What it measures, in one line, for the list that <c>bash bench/run</c> prints.</summary>
    string Summary => "(not described yet)";

    /// <summary>Runs the measurement and returns the process exit code.</summary>
    int Run(string[] args);
}
