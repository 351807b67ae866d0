using System.Numerics;
using TugOfTunes.Game.Menus;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Pages;

/// <summary>
/// The records page over whatever scene opens it (the results panel, the story page, free play): a chart's ten best
/// plays on the left, its twenty latest on the right, "Watch" beside each play whose replay is kept. Built hidden;
/// <see cref="RecordsView.Open"/> shows it.
/// </summary>
public static class RecordsPage
{
    const float Top = -222;

    /// <summary>Builds the page, hidden. WATCH leaves for the song scene once a replay is chosen; with a FOCUS the page
    /// becomes one of its pages.</summary>
    public static RecordsView Build(Engine engine, Action watch, MenuFocus? focus = null)
    {
        var root = Widgets.Fill(engine, "Records page", null).SceneObject;
        root.AddComponent<UiImage>().Color = new Color(0.02f, 0.01f, 0.06f, 0.78f);
        var view = root.AddComponent<RecordsView>();
        view.watch = _ =>
        {
            view.Close();
            watch();
        };
        var panel = Widgets.Panel(engine, "Records", new(1220, 640), root, at: new(0, 30));
        view.title = Widgets.Text(engine, panel, "Title", "", 36, new(0, -278));
        view.title.Font = Font.Bold;
        Button(engine, panel, "<", new(-560, -278), new(64, 50), () => view.StepSong(-1));
        Button(engine, panel, ">", new(-480, -278), new(64, 50), () => view.StepSong(1));
        Button(engine, panel, "Difficulty", new(500, -278), new(180, 50), view.StepDifficulty);
        Heading(engine, panel, "Best 10", new(-300, Top - 12));
        Heading(engine, panel, "Latest 20", new(300, Top - 12));

        view.topRows = new Label[10];
        view.topWatch = new SceneObject[10];
        for (var i = 0; i < view.topRows.Length; i++)
        {
            var y = Top + 22 + i * 38;
            var row = i;
            view.topRows[i] = Row(engine, panel, $"Best {i + 1}", new(-330, y), 480, 20);
            view.topWatch[i] = Button(engine, panel, "Watch", new(-50, y), new(90, 32), () => view.WatchTop(row), 18).SceneObject;
        }
        view.recentRows = new Label[20];
        view.recentWatch = new SceneObject[20];
        for (var i = 0; i < view.recentRows.Length; i++)
        {
            var y = Top + 14 + i * 23;
            var row = i;
            view.recentRows[i] = Row(engine, panel, $"Latest {i + 1}", new(290, y), 480, 17);
            view.recentWatch[i] = Button(engine, panel, "Watch", new(560, y), new(80, 21), () => view.WatchRecent(row), 14).SceneObject;
        }
        view.message = Widgets.Text(engine, panel, "Message", "", 20, new(0, 248));
        view.message.Color = Widgets.Hint;
        var back = Button(engine, panel, "Back", new(0, 288), new(200, 48), view.Close);
        focus?.Add(root, layer: 3, back: view.Close, first: back);
        root.SetActive(false);
        return view;
    }

    static void Heading(Engine engine, SceneObject panel, string text, Vector2 at)
    {
        var heading = Row(engine, panel, text, at, 400, 24);
        heading.Text = text;
        heading.Font = Font.Bold;
    }

    static Label Row(Engine engine, SceneObject panel, string name, Vector2 at, float width, float size) =>
        Widgets.Label(Widgets.Rect(engine, name, panel, Anchor.Center, at, new(width, size * 1.5f), new(0.5f)), "", size, TextAlign.Left);

    static CaptionButton Button(Engine engine, SceneObject panel, string caption, Vector2 at, Vector2 size, Action clicked,
        float captionSize = 24)
    {
        var button = Widgets.Button(engine, panel, caption, at, size, captionSize);
        button.Button.Clicked += clicked;
        return button;
    }
}
