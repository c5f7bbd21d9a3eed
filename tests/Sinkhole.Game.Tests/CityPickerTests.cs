/*
 * Drives the built main menu the way a player would and checks that pressing the city button
 * advances the saved city. Each test makes a front end, runs 60 frames so the menu is up, acts on
 * the button, runs 60 more and then reads the caption or the "City" preference. The button is
 * looked up again after each press, because the scene is rebuilt for the new city.
 */
using Sinkhole.Engine;
using Sinkhole.Game.City;
using Sinkhole.Game.Front;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.Tests;

/// <summary>The main menu's city picker: pressed with the pointer, or reached with the arrows or D-pad and pressed.</summary>
[Collection("game")]
public sealed class CityPickerTests
{
    private static string Caption(Front f) => f.F.CityButton.Node.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void A_click_steps_to_the_next_city_saves_it_and_names_it_in_the_language_shown()
    {
        var f = Front.Create(language: Language.English);
        f.Frames(60);
        Assert.Equal("Downtown", Caption(f));
        f.World.Click(f.F.CityButton);
        f.Frames(60);
        Assert.Equal("harbour", f.Prefs.GetString("City"));
        // The scene is built again for the new city: the new menu's picker reads it.
        Assert.Equal("Harbour", Caption(f));
        f.World.Click(f.F.CityButton);
        f.Frames(60);
        Assert.Equal("suburb", f.Prefs.GetString("City"));
        Assert.Equal("Suburb", Caption(f));
        // The random entry is checked by its caption alone; the next press shows that the cycle
        // wraps to downtown.
        f.World.Click(f.F.CityButton);
        f.Frames(60);
        Assert.Equal("Random city", Caption(f));
        f.World.Click(f.F.CityButton);
        f.Frames(60);
        Assert.Equal("downtown", f.Prefs.GetString("City"));
    }

    [Fact]
    public void The_chinese_menu_names_the_city_in_chinese()
    {
        var f = Front.Create(p => p.SetString("City", "suburb"), language: Language.Chinese);
        f.Frames(60);
        Assert.Equal("郊区", Caption(f));
    }

    [Fact]
    public void The_arrows_or_d_pad_reach_the_picker_and_enter_or_A_presses_it()
    {
        var f = Front.Create();
        f.Frames(60);
        var world = f.World;
        var target = f.F.CityButton;
        System.Numerics.Vector2[] dirs = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];
        // With nothing selected, one step has to land on some button, and that button is where the
        // search starts.
        world.Ui.Select(null);
        world.Ui.Step(dirs[1]);
        var seen = new HashSet<Button> { world.Ui.Selected! };
        var todo = new Queue<Button>(seen);
        // Breadth-first search over the menu: each button found is tried in four directions, and
        // seen keeps a button from being queued twice, so the loop ends.
        while (todo.Count > 0)
        {
            var b = todo.Dequeue();
            foreach (var d in dirs)
            {
                // Step moves the selection, so b is selected again before each direction is tried.
                world.Ui.Select(b);
                world.Ui.Step(d);
                if (world.Ui.Selected is { } n && seen.Add(n)) todo.Enqueue(n);
            }
        }
        Assert.Contains(target, seen);

        world.Ui.Select(target);
        world.Input.Tap(Key.Enter);
        f.Frames(60);
        Assert.Equal("harbour", f.Prefs.GetString("City"));
    }
}
