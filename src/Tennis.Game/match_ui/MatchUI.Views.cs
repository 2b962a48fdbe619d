using Tennis.Game.Match;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

public sealed partial class MatchUI
{
    /// <summary>One camera view of split-screen: the two cameras' up directions and the view button's turn.</summary>
    public sealed record CameraSetup(Vector3 up1, Vector3 up2, float camRotation);

    /// <summary>
    /// 0: both pictures turned a quarter (a device lying between two players at its short ends); 1: the second
    /// picture upside down (players facing each other across a long side); 2: both upright (side by side).
    /// </summary>
    public static readonly IReadOnlyList<CameraSetup> cameraSetups = new[]
    {
        new CameraSetup(-Vector3.UnitX, -Vector3.UnitX, 90f),
        new CameraSetup(Vector3.UnitY, -Vector3.UnitY, 0f),
        new CameraSetup(Vector3.UnitY, Vector3.UnitY, 0f),
    };

    public const string PauseTitle = "Paused";
    public const string PauseText = "Resume Game?";
    public const string ResumeButton = "Resume";
    public const string ForfeitButton = "Menu\n(Forfeit Game)";

    public int cameraSetup;

    /// <summary>The title bar of the versus panel: what kind of match this is.</summary>
    public UILabel? vsTitle;

    public static string VersusTitle(MatchController.GameMode mode) => mode switch
    {
        MatchController.GameMode.GameModeCareer => "Career Match",
        MatchController.GameMode.GameModeLeague => "League Match",
        MatchController.GameMode.GameModeTournament => "Tournament Match",
        MatchController.GameMode.Multiplayer => "Online Match",
        MatchController.GameMode.SplitScreen => "Two Players",
        _ => "Match",
    };

    /// <summary>Turn of each half's texts and board (degrees, counter-clockwise) so they read upright in its picture.</summary>
    private readonly float[] _halfRotations = new float[2];

    /// <summary>The half containers laid out each frame: the first camera's and the second's.</summary>
    public readonly Transform?[] halves = new Transform?[2];

    public float HalfRotation(int half) => _halfRotations[Math.Clamp(half, 0, 1)];

    // ---- camera views ----

    public void SetCameraSetup(int index)
    {
        cameraSetup = ((index % cameraSetups.Count) + cameraSetups.Count) % cameraSetups.Count;
        var setup = cameraSetups[cameraSetup];
        var cams = ResolveCameras();
        if (cams.Count > 0) { cams[0].up = setup.up1; cams[0].RefreshUp(); }
        if (cams.Count > 1) { cams[1].up = setup.up2; cams[1].RefreshUp(); }
        if (cameraButton != null) TweenRotation.Begin(cameraButton, 0.25f, setup.camRotation);
        _halfRotations[0] = isSplitScreen ? TextTurn(setup.up1, Vector3.UnitZ) : 0f;
        _halfRotations[1] = isSplitScreen ? TextTurn(setup.up2, -Vector3.UnitZ) : 0f;
        LayoutHalves();
    }

    /// <summary>The view button: the next view.</summary>
    public void OnChangeCameraView() => SetCameraSetup(cameraSetup + 1);

    /// <summary>
    /// The turn that stands text upright in a picture taken along <paramref name="forward"/> with camera up
    /// <paramref name="up"/>: where the world's up lands on the screen.
    /// </summary>
    public static float TextTurn(Vector3 up, Vector3 forward)
    {
        var right = Vector3.Cross(up, forward);
        float sx = Vector3.Dot(Vector3.UnitY, right), sy = Vector3.Dot(Vector3.UnitY, up);
        if (MathF.Abs(sx) < 1e-5f && MathF.Abs(sy) < 1e-5f) return 0f;
        float turn = MathF.Round(MathF.Atan2(-sx, sy) * Mathf.Rad2Deg);
        return turn <= -180f ? turn + 360f : turn;
    }

    /// <summary>The cameras given, or else the scene's match cameras with the main one first.</summary>
    private List<IMatchCamera> ResolveCameras()
    {
        if (cameras.Count > 0) return cameras;
        var found = World.FindObjectsOfType<IMatchCamera>();
        return found.OrderBy(c => c.camera.gameObject.tag == "MainCamera" ? 0 : 1).ToList();
    }

    /// <summary>
    /// Places each half's announcement (and, in split-screen, its board) in that half of the screen, turned by the
    /// half's rotation; outside split-screen the first half is the whole screen.
    /// </summary>
    private void LayoutHalves()
    {
        var root = GetComponentInParent<UIRoot>();
        var visible = root?.visibleSize ?? new Vector2(1280, 720);
        for (int i = 0; i < 2; i++)
        {
            var half = halves[i];
            if (half == null) continue;
            bool split = isSplitScreen;
            float turn = split ? _halfRotations[i] : 0f;
            var centre = split ? new Vector2((i == 0 ? -0.25f : 0.25f) * visible.X, 0f) : Vector2.Zero;
            var frame = split ? new Vector2(visible.X * 0.5f, visible.Y) : visible;
            if (MathF.Abs(MathF.Abs(turn) - 90f) < 1f) frame = new Vector2(frame.Y, frame.X);
            half.localPosition = new Vector3(centre, 0f);
            half.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * Mathf.Deg2Rad);
            PlaceInHalf(i, frame);
        }
    }

    private void PlaceInHalf(int i, Vector2 frame)
    {
        var effect = i == 0 ? textEffect : textEffectCam2;
        if (effect != null)
        {
            effect.transform.localPosition = new Vector3(0f, frame.Y * 0.1f, 0f);
            effect.maxWidth = MathF.Max(200f, frame.X - 60f);
        }
        if (i < splitScreenScoreBoards.Count)
        {
            var board = splitScreenScoreBoards[i].transform;
            // Upright side by side, the second board goes to the window's right corner, clear of the pause button.
            float x = -frame.X / 2f + UIPlayerScoreBoard.Size.X / 2f + 16f;
            if (i == 1 && _halfRotations[1] == 0f) x = -x;
            board.localPosition = new Vector3(x, frame.Y / 2f - UIPlayerScoreBoard.Size.Y / 2f - 14f, 0f);
        }
    }

    // ---- pause ----

    /// <summary>Pauses the match behind the "Paused" question: resume, or leave for the menu and forfeit.</summary>
    public void showPauseMenu()
    {
        var dialog = UIDialog.instance;
        if (dialog == null)
        {
            Log.Warning("No dialog in the match scene: the match cannot pause");
            return;
        }
        if (_pauseShown) return;
        _pauseShown = true;
        onPause?.Invoke();
        dialog.ShowYesNo(PauseTitle, PauseText, ResumeButton, ForfeitButton, OnPauseAnswer);
    }

    /// <summary>Closes an unanswered pause dialog as a resume.</summary>
    public void hidePauseMenu()
    {
        if (_pauseShown) OnPauseAnswer(true);
    }

    private void OnPauseAnswer(bool resume)
    {
        _pauseShown = false;
        if (!resume) match?.PlayerWantsToExit();
        UIDialog.instance?.Close();
        onResume?.Invoke();
    }
}
