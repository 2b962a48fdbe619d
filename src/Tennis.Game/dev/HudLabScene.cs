using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.Dev;

/// <summary>
/// The match display over the real court, mid-match, for looking at it: boards at 30–15 with games 3–2, the
/// serving marker, a "Great" timing word, an announcement that keeps replaying, an aiming arrow on the court,
/// the ball in flight with its spin marker and trail, and spark bursts at the ball.
/// </summary>
public static class HudLabScene
{
    public const string SceneName = "HudLab";

    public static void Build()
    {
        var table = CourtScenery.BuildCourt(out _);
        var parameters = MatchController.MatchParameters.CreateDefault();
        parameters.gameMode = MatchController.GameMode.GameModeArcade;
        parameters.player1Name = "You";
        parameters.player1Flag = (int)GameConstants.Flags.UK;
        parameters.player2Name = "Daniel";
        parameters.player2Flag = (int)GameConstants.Flags.Spain;
        MatchController.InitParameters = parameters;

        var ui = MatchUILook.Build();
        var match = MatchSetup.CreateController<MatchController>(table, c => c.ui = ui);
        ui.gameObject.AddComponent<HudLabDirector>().Init(ui, match, parameters);

        var near = CharacterFactory.Create("Player");
        near.transform.position = new Vector3(-1.2f, 0f, -12.2f);
        var far = CharacterFactory.Create("Opponent");
        far.transform.position = new Vector3(1.6f, 0f, 11.8f);
        far.transform.rotation = Mathf.Euler(0f, 180f, 0f);
    }
}

/// <summary>Puts the lab's display into its mid-match state and keeps its moving parts moving.</summary>
public sealed class HudLabDirector : Component
{
    private static readonly Vector3 Contact = new(-0.9f, 0f, -11.2f);
    private static readonly Vector3 BallStart = new(-0.7f, 1.1f, -10.6f);
    private static readonly Vector3 BallEnd = new(2.4f, 1.5f, 2f);

    private MatchUI.MatchUI _ui = null!;
    private MatchController _match = null!;
    private MatchController.MatchParameters _parameters = null!;
    private float _time;
    private float _nextSpark;
    private float _nextText = 0.9f;
    private bool _timingShown;

    public void Init(MatchUI.MatchUI ui, MatchController match, MatchController.MatchParameters parameters)
    {
        _ui = ui;
        _match = match;
        _parameters = parameters;
    }

    protected override void Start()
    {
        _ui.Init(_match, _parameters.player1Name, _parameters.player1Flag, _parameters.player2Name, _parameters.player2Flag);
        var score = _match.score;
        score.numGamesInSet = 6;
        score.sets[0] = 1;
        score.games[0] = 3;
        score.games[1] = 2;
        score.scores[0] = 2;
        score.scores[1] = 1;
        _ui.UpdateScoreBoard(score);
        _ui.UpdateServe(0);

        _match.ballInGame = true;
        _ui.SetTrailColor(_ui.ColorForQuality(0));
        _ui.showSpin(1f);
        _ui.SetSpinMarker(14f);
        var arrow = _ui.pointer!;
        arrow.SetColor(_ui.ColorForQuality(0));
        arrow.SetAlpha(0.85f);
        arrow.SetWidth(450f);
        arrow.Place(Contact, AimArrow.HeadingFor(new Vector3(2.6f, 0f, 9f)));
        arrow.Show(true);
    }

    protected override void Update()
    {
        _time += Time.deltaTime;
        // The ball flies from the contact point down the court, over and over.
        float f = _time % 1.2f / 1.2f;
        var p = Vector3.Lerp(BallStart, BallEnd, f);
        p.Y += 1.6f * MathF.Sin(MathF.PI * f);
        _match.ball.transform.position = p;

        if (!_timingShown && _time >= 1.05f)
        {
            _timingShown = true;
            var cam = Camera.main;
            if (cam != null) _ui.ShowTiming(-0.04f, cam.WorldToScreenPoint(BallStart), 0, true, 1f);
        }
        if (_time >= _nextSpark)
        {
            _nextSpark = _time + 0.45f;
            _ui.PlaceSpark(p);
        }
        if (_time >= _nextText)
        {
            _nextText = _time + UIAnnouncement.DurationFor("Games 3:2") + 0.3f;
            _ui.showText("Games 3:2");
        }
    }
}
