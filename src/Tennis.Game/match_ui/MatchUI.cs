using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// The heads-up display of a match: the score boards and the serving marker, the timing feedback of each stroke
/// (a word at the stroke, the slider, the colour of the ball's trail), the aiming arrows, the spin marker and the
/// sparks, the announcements, the versus panel, chat buttons and bubbles, the pause dialog, the view button of
/// split-screen, and the tutorial's hand, bubble and table marker. The match controllers drive it; the players
/// use its arrows, markers and colours. <see cref="MatchUILook.Build"/> builds it.
/// </summary>
public sealed partial class MatchUI : Component, IMatchDisplay, ITouchHud, Multiplayer.IOnlineMatchDisplay
{
    /// <summary>The numbers shown on the versus panel for one player of an online match.</summary>
    public sealed class MultiplayerShowdown
    {
        public UILabel? wins;
        public UILabel? winPercent;
        public UILabel? score;
    }

    public readonly List<UIPlayerScoreBoard> scoreBoards = new();
    public readonly List<UIPlayerScoreBoard> splitScreenScoreBoards = new();
    public GameObject? singlesUI;
    public GameObject? splitScreenUI;
    public GameObject? pauseButton;
    public GameObject? cameraButton;

    public UITimingSlider? timingSlider;
    public UILabel? qualityLabel;
    public Color qualityGreatCol = TimingPalette.Standard.great;
    public Color qualityGoodCol = new(1f, 0.8f, 0.16f);
    public Color qualityBadCol = new(1f, 0.32f, 0.26f);
    public float qualityTime;
    /// <summary>Seconds the timing word stays: gone before the ball the opponent sends back can reach it.</summary>
    public float qualityDuration = 1.2f;
    public float qualityFade = 0.2f;
    public int numWrongMoves;

    /// <summary>The template aiming arrow; in split-screen it becomes player 1's.</summary>
    public AimArrow? pointer;
    public readonly List<AimArrow> pointers = new();
    public readonly List<AimArrow> helpPointers = new();
    /// <summary>The ball's trail; the ball's own when not set.</summary>
    public TrailRenderer? trail;
    public SpinMarker? spinMarker;
    public SparkPool? sparkParticle;

    public UIAnnouncement? textEffect;
    public UIAnnouncement? textEffectCam2;
    public UINotification? notification;
    public readonly List<UINotification> textNotification = new();
    public UILabel? alertText;
    public UIHand? hand;
    public TableMarker? tableMarker;
    public UILabel? fps;

    public GameObject? vsPanel;
    public UISprite? vsFlag1, vsFlag2;
    public UILabel? vsName1, vsName2, vsText;
    public GameObject? vsButton;
    public readonly MultiplayerShowdown[] multVSUI = { new(), new() };
    public GameObject? vsStatistics;

    public GameObject? messageButtons;
    public UILabel? goodButtonLabel, badButtonLabel;

    public event Action? onPause;
    public event Action? onResume;
    public event Action? onVs;
    public event Action<string>? onMessageButton;

    public MatchController? match;
    /// <summary>The match cameras, the first one's first; found in the scene when left empty.</summary>
    public readonly List<IMatchCamera> cameras = new();
    /// <summary>The layers only the first (second) split-screen camera draws.</summary>
    public int camera1Layer = 20, camera2Layer = 21;

    private readonly List<AimArrow> _createdArrows = new();
    private MatchController.GameMode _mode = MatchController.GameMode.GameModeArcade;
    private bool _pauseShown;

    public bool isSplitScreen => _mode == MatchController.GameMode.SplitScreen;
    public bool isTutorial => _mode == MatchController.GameMode.Tutorial;
    /// <summary>The pause dialog is up and has not been answered.</summary>
    public bool isPauseShown => _pauseShown;

    /// <summary>Names and flags on the boards and the versus panel, and the layout and arrows of the match's mode.</summary>
    public void Init(MatchController theMatch, string? player1Name, int player1Flag, string? player2Name, int player2Flag)
    {
        match = theMatch;
        _mode = MatchController.InitParameters.gameMode;
        timingSlider?.ApplyPalette(TimingPalette.current);
        trail ??= theMatch?.ball?.GetComponent<TrailRenderer>();
        if (spinMarker != null)
        {
            spinMarker.match = theMatch;
            spinMarker.camera ??= ResolveCameras().FirstOrDefault()?.camera.transform ?? Camera.main?.transform;
        }

        foreach (var boards in new[] { scoreBoards, splitScreenScoreBoards })
        {
            if (boards.Count > 0) boards[0].SetNameAndFlag(player1Name, player1Flag);
            if (boards.Count > 1) boards[1].SetNameAndFlag(player2Name, player2Flag);
        }
        UITools.ChangeText(vsTitle, VersusTitle(_mode));
        UITools.ChangeText(vsName1, player1Name);
        UITools.ChangeText(vsName2, player2Name);
        SetFlag(vsFlag1, player1Flag);
        SetFlag(vsFlag2, player2Flag);
        HideVS();

        foreach (var board in splitScreenScoreBoards) board.gameObject.SetActive(isSplitScreen);
        ResetArrows();
        if (isSplitScreen)
        {
            Zel.SetActive(singlesUI, false);
            Zel.SetActive(splitScreenUI, true);
            if (pointer != null)
            {
                pointers.Add(CopyArrow(pointer, "Pointer 1"));
                helpPointers.Add(CopyArrow(pointer, "Spin Hint 1"));
            }
            if (textEffectCam2 != null) textEffectCam2.gameObject.SetActive(true);
        }
        else
        {
            Zel.SetActive(splitScreenUI, false);
            if (textEffectCam2 != null) textEffectCam2.gameObject.SetActive(false);
            if (isTutorial)
            {
                Zel.SetActive(singlesUI, false);
                Zel.SetActive(pauseButton, false);
            }
            else Zel.SetActive(singlesUI, true);
        }
        if (pointer != null)
        {
            pointers.Add(pointer);
            helpPointers.Add(CopyArrow(pointer, "Spin Hint"));
        }
        if (isSplitScreen) PutArrowsOnCameraLayers();
        LayoutHalves();
    }

    /// <summary>A second Init (a restarted match) starts from the template arrow alone.</summary>
    private void ResetArrows()
    {
        foreach (var a in _createdArrows) World.Destroy(a.gameObject);
        _createdArrows.Clear();
        pointers.Clear();
        helpPointers.Clear();
    }

    private AimArrow CopyArrow(AimArrow template, string arrowName)
    {
        var copy = template.Copy(arrowName);
        _createdArrows.Add(copy);
        return copy;
    }

    /// <summary>Each player's arrows show only in that player's half, so neither can read the other's aim.</summary>
    private void PutArrowsOnCameraLayers()
    {
        for (int i = 0; i < pointers.Count; i++) pointers[i].gameObject.layer = CameraLayer(i);
        for (int i = 0; i < helpPointers.Count; i++) helpPointers[i].gameObject.layer = CameraLayer(i);
    }

    private int CameraLayer(int playerTag) => playerTag == 0 ? camera1Layer : camera2Layer;

    private static void SetFlag(UISprite? sprite, int flag)
    {
        var constants = GameConstants.instance;
        if (constants != null && constants.countries.Count > 0) UITools.ChangeSprite(sprite, constants.CountryForFlag(flag).spriteName);
    }

    // ---- what the players use ----

    public IAimArrow? getPointer(PlayerBase player) => ArrowFor(pointers, player);

    public IAimArrow? getHelpPointer(PlayerBase player) => ArrowFor(helpPointers, player);

    private IAimArrow? ArrowFor(List<AimArrow> list, PlayerBase? player)
    {
        if (list.Count == 0) return pointer;
        return list[Zel.WrappedIndex(player?.playerTag ?? 0, list.Count)];
    }

    /// <summary>0 great, 1 good, anything else bad; always opaque. The colour-blind setting has colours of its own.</summary>
    public Color ColorForQuality(int qualityIndex) => (TimingPalette.current is { shapes: true } palette ? palette.For(qualityIndex) : qualityIndex switch
    {
        0 => qualityGreatCol,
        1 => qualityGoodCol,
        _ => qualityBadCol,
    }).WithAlpha(1f);

    public void ShowAlert(string? text)
    {
        if (alertText == null) return;
        alertText.gameObject.SetActive(!string.IsNullOrEmpty(text));
        UITools.ChangeText(alertText, text);
    }

    public void SetSpinMarker(float value)
    {
        if (spinMarker != null) spinMarker.spin = float.IsNaN(value) ? 0f : value;
    }

    public void SetTrailColor(Color color)
    {
        if (trail == null) return;
        trail.startColor = color.WithAlpha(1f);
        trail.endColor = color.WithAlpha(0f);
    }

    public void PlaceSpark(Vector3 position) => sparkParticle?.Place(position);

    /// <summary>0 hides the spin trail; any other spin shows it in the ball trail's colour.</summary>
    public void showSpin(float spinX)
    {
        if (spinMarker == null) return;
        bool show = spinX != 0f && !float.IsNaN(spinX);
        spinMarker.ShowTrail(show, trail?.startColor ?? Color.white);
    }

    public void HideNotification() => notification?.Hide();

    public bool AskYesNo(string header, string text, string yes, string no, Action<bool> answered)
    {
        var dialog = UIDialog.instance;
        if (dialog == null) return false;
        dialog.ShowYesNo(header, text, yes, no, answer =>
        {
            dialog.Close();
            answered(answer);
        });
        return true;
    }

    List<IMatchCamera> IMatchDisplay.cameras => cameras;
    AudioClip? IMatchDisplay.foulAudio => foulAudio;
    AudioClip? IMatchDisplay.outAudio => outAudio;
    AudioClip? IMatchDisplay.gameAudio => gameAudio;
    AudioClip? IMatchDisplay.setAudio => setAudio;
    AudioClip? IMatchDisplay.matchAudio => matchAudio;

    // ---- per frame ----

    protected override void Update()
    {
        FadeQualityLabel();
        if (fps != null)
        {
            float dt = Time.unscaledDeltaTime;
            UITools.ChangeText(fps, dt > 0f ? ((int)(1f / dt)).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        }
    }

    /// <summary>
    /// The back key is read after every layer's own update, so a dialog opened by this key press does not see the
    /// same press and close again.
    /// </summary>
    protected override void LateUpdate()
    {
        KeepWordsClearOfTheBall();
        if (!_pauseShown)
        {
            if (Input.backKeyDown && pauseButton != null && pauseButton.activeInHierarchy && !(match?.isGameDone ?? false))
                showPauseMenu();
        }
        else if (UIDialog.instance is not { isShown: true })
        {
            // The dialog went away without an answer (the back key closed it): that is a resume.
            _pauseShown = false;
            onResume?.Invoke();
        }
        // The back key toggles: a second press answers the question as a resume (the match scene has no layer
        // stack to pop the dialog).
        else if (Input.backKeyDown) hidePauseMenu();
        LayoutHalves();
    }

    private void FadeQualityLabel()
    {
        FadeQualityLabel(qualityLabel, ref qualityTime);
        FadeQualityLabel(qualityLabel2, ref _qualityTime2);
    }

    private void FadeQualityLabel(UILabel? label, ref float time)
    {
        if (label == null || !label.gameObject.activeSelf) return;
        time += Time.unscaledDeltaTime;
        label.alpha = 1f - Mathf.Clamp01(time - qualityDuration + qualityFade);
        if (time > qualityDuration) label.gameObject.SetActive(false);
    }
}
