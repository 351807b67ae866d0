using System.Globalization;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// What the coin economy asks of a player: scripted players of three skills clear every week in story mode on
/// normal, each chart's own arrows judged in the player's shares, and the game's reward code (the score, the week's
/// running average, the song reward with its divisor averaged over the draw) pays them. "Clears to unlock" is the
/// price of week w over what one clear of week w - 1 pays, for every week and skill; a good week asks about two.
/// The one-video share is the part of a week's price that one refill video pays (median week). Fails when the
/// median is outside 1.5 to 3, when any clear alone buys the next week, or when one video pays half a week or more.
/// </summary>
public sealed class Economy : IMeasurement
{
    const double LeastMedian = 1.5;
    const double MostMedian = 3;
    const double MostVideoShare = 0.5;

    /// <summary>Shares of sick, good, combo, bad and missed arrows; each lands on the weighted accuracy it is named for.</summary>
    static readonly (string Name, double[] Shares)[] Players =
    [
        ("all sick", [1, 0, 0, 0, 0]),
        ("90%", [0.80, 0.10, 0.05, 0, 0.05]),
        ("75%", [0.54, 0.20, 0.10, 0.04, 0.12]),
    ];

    public string Name => "economy";

    public string Summary => "clears of a week that buy the next one, for scripted players of three skills on normal, and a refill's share";

    public int Run(string[] args)
    {
        var weeks = WeekBook.Records;
        var clears = new List<double>();
        var misses = new List<string>();
        foreach (var (player, shares) in Players)
        {
            // The shares are the player: a slip in them would measure someone else.
            var accuracy = Scoring.Accuracy(Count(shares[0]), Count(shares[1]), Count(shares[2]), Count(shares[3]), Count(shares[4]));
            if (player != "all sick" && Math.Abs(accuracy - double.Parse(player.TrimEnd('%'), CultureInfo.InvariantCulture)) > 0.5)
                misses.Add($"the {player} player plays at {accuracy:0.0}% accuracy");
            var pays = weeks.Select(w => WeekPay(w, shares)).ToList();
            for (var w = 1; w < weeks.Count; w++)
            {
                var needed = weeks[w].Price / (double)pays[w - 1];
                clears.Add(needed);
                if (needed < 1) misses.Add($"{player}: one clear of week {w - 1} buys week {w}");
            }
            Console.WriteLine($"{player,-8} coins a clear: {string.Join(", ", pays.Select((p, w) => $"w{w} {p}"))}; " +
                $"free play a song: {FreePlayPays(weeks, shares):0}");
        }
        var prices = weeks.Skip(1).Select(w => w.Price).ToList();
        Console.WriteLine("prices: " + string.Join(", ", weeks.Select(w => $"w{w.Number} {w.Price}")));
        var videoShares = prices.Select(p => p > 0 ? (double)Loader.RefillCoins / p : 1).Order().ToList();
        var median = Median(clears);
        if (median is < LeastMedian or > MostMedian) misses.Add($"median {median:0.00} clears is outside {LeastMedian} to {MostMedian}");
        if (videoShares[^1] >= MostVideoShare) misses.Add($"one video pays {videoShares[^1]:P0} of a week's price");
        foreach (var miss in misses) Console.WriteLine("MISS " + miss);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"economy: clears to unlock median {median:0.00}, min {clears.Min():0.00}, one-video share {100 * Median(videoShares):0.0}%"));
        return misses.Count == 0 ? 0 : 1;
    }

    static int Count(double share) => (int)(share * 10_000);

    /// <summary>Coins one story clear of WEEK on normal pays a player of SHARES.</summary>
    static int WeekPay(WeekRecord week, double[] shares)
    {
        var (pay, weekScore) = (0.0, 0);
        for (var song = 0; song < week.Songs.Count; song++)
        {
            int score;
            (score, weekScore) = Rewards.InWeek(SongScore(week.Songs[song], shares), weekScore, song, week.Songs.Count);
            pay += MeanReward(score);
        }
        return (int)pay;
    }

    static double FreePlayPays(IReadOnlyList<WeekRecord> weeks, double[] shares) =>
        weeks.SelectMany(w => w.Songs).Average(song => MeanReward(SongScore(song, shares)));

    /// <summary>The song reward over the divisors the results draw from, each as likely.</summary>
    static double MeanReward(int score) =>
        Enumerable.Range(Rewards.LeastDivisor, Rewards.DivisorsEnd - Rewards.LeastDivisor).Average(d => Rewards.Reward(score, d));

    /// <summary>The score of SONG's normal chart played in SHARES: every player arrow judged, the rounding left as sick.</summary>
    static int SongScore(string song, double[] shares)
    {
        var arrows = PlayerArrows(song);
        var counts = shares.Select(s => (int)(s * arrows)).ToArray();
        counts[0] += arrows - counts.Sum();
        return Scoring.Score(counts[0], counts[1], counts[2], counts[3], counts[4]);
    }

    static readonly Dictionary<string, int> ArrowCounts = new();

    static int PlayerArrows(string song)
    {
        if (ArrowCounts.TryGetValue(song, out var known)) return known;
        var path = SongCatalogue.ChartPath(MusicSongs.Assets, song, Difficulty.Normal);
        var chart = ChartReader.Read(File.ReadAllText(path), out var error, _ => { }, song)
            ?? throw new InvalidDataException($"{path}: {error}");
        var arrows = chart.song!.notes!.Where(n => n.mustHitSection).Sum(n => n.sectionNotes?.Count ?? 0);
        ArrowCounts[song] = arrows;
        return arrows;
    }

    static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
