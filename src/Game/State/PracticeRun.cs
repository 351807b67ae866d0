using System.Globalization;

namespace TugOfTunes.Game.State;

/// <summary>
/// A practice run as the free-play page sets it up: the score's sections FROM to TO (indices of its arrangement),
/// played once to the song's end or, with LOOP, over and over; at RATE times the written tempo. A practice play saves
/// nothing: no best, no coins, no record.
/// </summary>
public sealed record PracticeRun(int From, int To, bool Loop, double Rate)
{
    public const double MinRate = 0.5;
    public const double MaxRate = 1.5;

    /// <summary>Rate steps in one times the tempo: steps of 0.05.</summary>
    const int StepsInOne = 20;

    /// <summary>RATE moved by STEPS of 0.05 and held within 0.5 to 1.5, on the grid of steps (no drift from adding).</summary>
    public static double Stepped(double rate, int steps) =>
        Math.Clamp(Math.Round(rate * StepsInOne) + steps, MinRate * StepsInOne, MaxRate * StepsInOne) / StepsInOne;

    /// <summary>"0.75x", as the practice page and the song's line show a rate.</summary>
    public static string RateText(double rate) => rate.ToString("0.00", CultureInfo.InvariantCulture) + "x";
}
