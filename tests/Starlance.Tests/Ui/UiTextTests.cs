using Starlance.Platform;

namespace Starlance.Tests.Ui;

/// <summary>A label's text and its version, which the window lays the text out again by.</summary>
public class UiTextTests
{
    /// <summary>Each step sets either a whole text or a fixed text and a number; the text read and whether the version moved.</summary>
    [Theory]
    [InlineData("SCORE : 0|SCORE :,0", "SCORE : 0", false)]        // the same text as a number: no change
    [InlineData("SCORE :,5|SCORE :,5", "SCORE : 5", false)]
    [InlineData("SCORE :,5|SCORE : 5", "SCORE : 5", false)]        // and the other way round
    [InlineData("SCORE :,5|SCORE :,12", "SCORE : 12", true)]
    [InlineData("SCORE :,5|LIFE :,5", "LIFE : 5", true)]
    [InlineData("SCORE : 5x|SCORE :,5", "SCORE : 5", true)]
    [InlineData("SCORE :,-3|done", "done", true)]
    public void A_number_after_a_fixed_text_reads_as_the_two_joined_and_moves_the_version_only_when_it_changes(string steps, string text, bool moved)
    {
        var label = new UiText();
        var parts = steps.Split('|');
        Set(label, parts[0]);
        int version = label.Version;
        Set(label, parts[1]);
        Assert.Equal((text, moved), (label.Text, label.Version != version));
    }

    private static void Set(UiText label, string step)
    {
        int comma = step.IndexOf(',');
        if (comma < 0) label.SetText(step);
        else label.SetText(step[..comma] + " ", int.Parse(step[(comma + 1)..]));
    }

    [Fact]
    public void A_clone_of_a_label_showing_a_number_shows_it_too()
    {
        var w = new TestWorld();
        var template = new GameObject("Label");
        template.AddComponent(new UiText()).SetText("SCORE : ", 40);
        var clone = w.Clone(template);
        Assert.Equal("SCORE : 40", clone.GetComponent<UiText>()!.Text);
    }
}

/// <summary>Every text of the game's screens is readable at 1280 x 800: at least 12 pixels high.</summary>
public class TextSizeTests
{
    private static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var o in Tree(c)) yield return o;
    }

    [Fact]
    public void No_text_of_the_menus_the_level_the_end_menus_or_the_advertisements_is_under_12_pixels_at_1280_by_800()
    {
        var camera = new Camera();
        camera.SetWindowSize(1280, 800);
        var f = new MenuFixture(ads: true);
        var roots = new List<GameObject>();
        f.Engine.LoadScene(Data.Scenes.Menu);
        f.Run(2 * MenuFixture.Frame);
        roots.AddRange(f.Engine.Objects.Where(o => o.Parent is null));
        foreach (var name in new[] { Data.MenuTemplates.Pausemenu, Data.MenuTemplates.Winmenu, Data.MenuTemplates.Losemenu, Data.MenuTemplates.LosemenuAd })
            roots.Add(f.Content.Template(name));
        f.StartLevel(5);
        roots.AddRange(f.Engine.Objects.Where(o => o.Parent is null));
        var small = new List<string>();
        foreach (var o in roots.SelectMany(Tree).Distinct())
            foreach (var t in o.ComponentList.OfType<UiText>())
            {
                float px = t.FontSize * MathF.Abs(o.LossyScale.Y) * camera.Scale;
                // (The "watch" badge of a kept replay is laid out with the replay controls.)
                if (px < 12f && !o.Name.EndsWith("-watch-label", StringComparison.Ordinal)) small.Add($"{o.Name} ({px:0.0} px)");
            }
        Assert.Empty(small.Select(s => System.Text.RegularExpressions.Regex.Replace(s, "[0-9]+-", "N-")).Distinct());
    }
}
