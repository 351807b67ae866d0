using TugOfTunes.Game.Content.Weeks;

namespace TugOfTunes.Game.Content.Art;

/// <summary>Registers the painter of every picture with <see cref="ArtBook"/>. Called once at start; calling it
/// again changes nothing. Registering paints nothing: each picture is painted the first time it is asked for.</summary>
public static class ArtCatalog
{
    static readonly Lock gate = new();
    static bool registered;

    public static void RegisterAll()
    {
        lock (gate)
        {
            if (registered) return;
            NoteArt.Register();
            CharacterArt.Register();
            Portraits.Register();
            UiArt.Register();
            MenuArt.Register();
            foreach (var week in WeekBook.Records) AddWeek(week);
            registered = true;
        }
    }

    /// <summary>Registers the pictures of WEEK alone (its stage, opponent, icons and menu card) and returns their names.</summary>
    public static IReadOnlyList<string> RegisterWeek(WeekRecord week)
    {
        lock (gate)
        {
            var before = ArtBook.Names.ToHashSet();
            AddWeek(week);
            return ArtBook.Names.Where(name => !before.Contains(name)).ToList();
        }
    }

    static void AddWeek(WeekRecord week)
    {
        // The stage first: a painting pass hands pictures out in this order, and the stage is the biggest.
        StageArt.AddWeek(week);
        CharacterArt.AddWeek(week);
        Portraits.AddWeek(week);
        MenuArt.AddWeek(week);
    }

    /// <summary>Every picture a song of WEEK shows (without the stand-by singer, who only some story songs bring on;
    /// with the companion in the weeks whose story songs seat them on stage), for <see cref="ArtBook.Prepare"/> while
    /// the song scene loads; the stage, the biggest, comes first.</summary>
    public static IEnumerable<string> SongScene(int week)
    {
        string[] shared = [$"stage/{week}", "popup/sick", "popup/good", "popup/combo", "popup/bad", "countdown/ready", "countdown/set",
            "countdown/go", "ui/panel", "ui/button", "icon/player", "icon/player-losing", "icon/player-winning",
            $"icon/opponent/{week}", $"icon/opponent/{week}-losing", $"icon/opponent/{week}-winning"];
        var lanes = Enumerable.Range(0, 4).SelectMany(l => new[]
            { $"arrow/{l}", $"hold/{l}", $"receptor/{l}", $"receptor/{l}/pressed", $"receptor/{l}/hit", $"impact/{l}", $"ui/lane/{l}" });
        var poses = Poses.PlayerPoses.Select(p => $"player/{p}").Concat(Poses.OpponentPoses.Select(p => $"opponent/{week}/{p}"))
            .Concat(WeekBook.Records[week].Companion ? Companion.Poses.Select(p => $"companion/{p}") : []);
        var front = ArtBook.Has($"stage/{week}/front") ? [$"stage/{week}/front"] : Array.Empty<string>();
        return shared.Take(1).Concat(front).Concat(shared.Skip(1)).Concat(poses).Concat(lanes).Concat(AfterSwitch(WeekBook.Records[week]));
    }

    /// <summary>The stage, opponent and icon the week's switch brings on, painted with the rest so the switch
    /// never paints on a frame.</summary>
    static IEnumerable<string> AfterSwitch(WeekRecord week)
    {
        var key = week.SecondArt;
        if (week.SecondStage != null) yield return $"stage/{key}";
        if (ArtBook.Has($"stage/{key}/front")) yield return $"stage/{key}/front";
        if (week.SecondOpponent == null) yield break;
        foreach (var pose in Poses.OpponentPoses) yield return $"opponent/{key}/{pose}";
        foreach (var icon in new[] { "", "-losing", "-winning" }) yield return $"icon/opponent/{key}{icon}";
    }
}
