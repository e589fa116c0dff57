/*
 * Drives a toggle with clicks and keys through UiFixture and compares its state with the list of
 * changes it reported. A report is due only when the value really changes and the setter is not
 * the silent one.
 */
using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Ui;

namespace TroopRun.Platform.Tests.Ui;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_and_reports_each_change_once()
    {
        var changes = new List<bool>();
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Menu").GameObject;
            var night = UiBuilder.Toggle(root, "Night", "Night mode", isOn: false);
            night.OnValueChanged.Add(changes.Add);
        });
        var toggle = ui.Get<Toggle>("Night");

        ui.Click(toggle);
        Assert.True(toggle.IsOn);
        ui.Click(toggle);
        Assert.False(toggle.IsOn);

        // The toggle is already off, so this adds nothing, and the silent setter adds nothing
        // either. Only the next assignment reports, as the third entry.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        Assert.Equal(new[] { true, false, false }, changes);

        ui.Tap(Key.Down);
        ui.Tap(Key.Enter);
        Assert.True(toggle.IsOn);

        // A disabled toggle ignores the click, so the list stays at four entries.
        toggle.Interactable = false;
        ui.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.Equal(new[] { true, false, false, true }, changes);
    }

    [Fact]
    public void The_label_of_a_toggle_is_part_of_it()
    {
        using var ui = new UiFixture(scene =>
        {
            var root = UiBuilder.Canvas(scene, "Menu").GameObject;
            UiBuilder.Toggle(root, "Sound", "Sound", isOn: true).Rect().Place(UiAnchor.Center, 0, 0, 300, 50);
        });
        var label = ui.Get<Text>("Label");
        // Aims near the label's right edge to show that its text takes clicks too.
        ui.Click(new Vector2(label.ScreenRect.Right - 10, label.ScreenRect.Y + 10));
        Assert.False(ui.Get<Toggle>("Sound").IsOn);
    }
}
