using Tennis.Game.Match;
using Tennis.Game.MatchUI;

namespace Tennis.Game.Dev;

/// <summary>
/// The three timing states side by side over the court, in the palette the settings choose: for each, the ring
/// as it closes on a ball and the word a stroke earns ("Great", "Good", "Late"), as the match display draws them.
/// </summary>
public static class TimingLabScene
{
    public const string SceneName = "TimingLab";

    public static void Build()
    {
        var table = CourtScenery.BuildCourt(out _);
        var parameters = MatchController.MatchParameters.CreateDefault();
        parameters.gameMode = MatchController.GameMode.GameModeArcade;
        MatchController.InitParameters = parameters;
        var ui = MatchUILook.Build();
        var match = MatchSetup.CreateController<MatchController>(table, c => c.ui = ui);
        ui.Init(match, "You", 0, "AI", 1);
        TimingCue.EnsureSprites();

        var palette = TimingPalette.current;
        var states = new[] { (0, "Great"), (1, "Good"), (2, "Late") };
        var panel = UIBuild.Panel(ui.transform, "Timing Lab", 40).transform;
        UIBuild.Label(panel, "Palette", "Timing palette: " + palette.name, new Vector2(0, 250), 30, Color.white, UILabel.BoldFont, 2).effect = LabelEffect.Shadow;
        for (int i = 0; i < states.Length; i++)
        {
            var (quality, word) = states[i];
            var at = new Vector2(-360 + i * 360, 40);
            var color = ui.ColorForQuality(quality);
            UIBuild.Sprite(panel, "Ball " + word, "white", at, new Vector2(12, 12), new Color(0.85f, 0.95f, 0.2f), 1);
            UIBuild.Sprite(panel, "Ring " + word, palette.RingFor(quality), at, new Vector2(120, 120), color, 2);
            var label = UIBuild.Label(panel, "Word " + word, word, at + new Vector2(0, -130), 44, color, UILabel.BoldFont, 3);
            var edge = palette.WordEdgeFor(quality) ?? (LabelEffect.Shadow, new Color(0f, 0f, 0f, 0.6f));
            (label.effect, label.effectColor) = edge;
            UIBuild.Label(panel, "Luminance " + word, "luminance " + TimingPalette.Luminance(color).ToString("0.00"), at + new Vector2(0, -190), 22, Color.white, UILabel.BoldFont, 3).effect = LabelEffect.Shadow;
        }
    }
}
