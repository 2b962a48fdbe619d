using Tennis.Game.MatchUI;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.UI.Menu;

namespace Tennis.Game.Tests.MatchUi;

/// <summary>The timing states' colours and shapes, in the standard and the colour-blind palette, and the setting that picks one.</summary>
public class TimingPaletteTests : MatchUiTestBase
{
    /// <summary>Relative luminance between any two states: enough to tell them apart in a grey picture.</summary>
    private const float ClearMargin = 0.15f;

    public static TheoryData<string> Palettes => new() { "standard", "colour-blind" };
    private static TimingPalette Named(string name) => name == "standard" ? TimingPalette.Standard : TimingPalette.ColourBlind;

    [Theory]
    [MemberData(nameof(Palettes))]
    public void The_three_states_differ_in_luminance_by_a_clear_margin(string name)
    {
        var p = Named(name);
        var states = new[] { ("Great", p.For(0)), ("Good", p.For(1)), ("Early/Late", p.For(2)) };
        for (int i = 0; i < states.Length; i++)
            for (int j = i + 1; j < states.Length; j++)
            {
                float a = TimingPalette.Luminance(states[i].Item2), b = TimingPalette.Luminance(states[j].Item2);
                Assert.True(MathF.Abs(a - b) >= ClearMargin, $"{name}: {states[i].Item1} ({a:0.000}) and {states[j].Item1} ({b:0.000}) are too close in brightness");
            }
    }

    [Fact]
    public void Luminance_follows_the_screen_curve_from_black_to_white()
    {
        Assert.Equal(0f, TimingPalette.Luminance(Color.black), 4);
        Assert.Equal(1f, TimingPalette.Luminance(Color.white), 4);
        // Mid grey on a screen is about a fifth of white's light, not a half.
        Assert.Equal(0.214f, TimingPalette.Luminance(new Color(0.5f, 0.5f, 0.5f)), 2);
        // Green carries most of the light, blue least.
        Assert.True(TimingPalette.Luminance(new Color(0, 1, 0)) > TimingPalette.Luminance(new Color(1, 0, 0)));
        Assert.True(TimingPalette.Luminance(new Color(1, 0, 0)) > TimingPalette.Luminance(new Color(0, 0, 1)));
    }

    [Fact]
    public void The_colour_blind_palette_uses_no_red_against_green_and_gives_each_state_its_own_ring_and_edge()
    {
        var p = TimingPalette.ColourBlind;
        foreach (var c in new[] { p.For(0), p.For(1), p.For(2) })
        {
            bool reddish = c.r > 0.6f && c.g < 0.4f && c.b < 0.4f, greenish = c.g > 0.6f && c.r < 0.4f && c.b < 0.4f;
            Assert.False(reddish || greenish, $"{c} is a red or a green");
        }
        Assert.Equal(3, new[] { p.RingFor(0), p.RingFor(1), p.RingFor(2) }.Distinct().Count());
        Assert.Equal(p.RingFor(2), p.RingFor(5));
        Assert.Equal(3, new[] { p.WordEdgeFor(0), p.WordEdgeFor(1), p.WordEdgeFor(2) }.Distinct().Count());
        // The standard palette keeps the one ring and the display's own word edge.
        Assert.Single(new[] { TimingPalette.Standard.RingFor(0), TimingPalette.Standard.RingFor(1), TimingPalette.Standard.RingFor(2) }.Distinct());
        Assert.Null(TimingPalette.Standard.WordEdgeFor(0));

        TimingCue.EnsureSprites();
        Assert.True(SpriteRegistry.IsRegistered(p.RingFor(0)) && SpriteRegistry.IsRegistered(p.RingFor(2)));
    }

    [Fact]
    public void The_settings_button_switches_the_display_to_the_colour_blind_palette_and_the_choice_is_kept()
    {
        var settings = SettingsLayer.Build(root.transform);
        settings.OnEnter();
        Assert.Equal(SettingsLayer.ColourBlindOff, settings.colourBlindLabel!.text);
        BuildHud();
        Assert.Equal(ui.qualityGreatCol.WithAlpha(1f), ui.ColorForQuality(0));

        settings.OnColourBlind();
        Assert.Equal(SettingsLayer.ColourBlindOn, settings.colourBlindLabel.text);
        for (int q = 0; q < 3; q++) Assert.Equal(TimingPalette.ColourBlind.For(q).WithAlpha(1f), ui.ColorForQuality(q));

        // The word of a late stroke takes the palette's colour and its white edge.
        ui.ShowTiming(0.4f, new Vector3(640, 360, 0), 2, true, 0f);
        Assert.Equal(TimingPalette.ColourBlind.For(2).WithAlpha(1f), ui.qualityLabel!.color);
        Assert.Equal(LabelEffect.Outline, ui.qualityLabel.effect);
        Assert.Equal(Color.white, ui.qualityLabel.effectColor);

        // A new run reads the choice back from the settings file.
        SingletonRegistry.ResetAll();
        Assert.True(DesktopSettings.instance.colourBlindTiming);
        DesktopSettings.instance.SetColourBlindTiming(false);
        SingletonRegistry.ResetAll();
        Assert.False(DesktopSettings.instance.colourBlindTiming);
    }
}
