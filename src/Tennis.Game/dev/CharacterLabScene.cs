using Tennis.Game.Match;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Dev;

/// <summary>
/// The characters on the real court, for looking at them: one idling, one running laps, one side-stepping,
/// and two playing forehand, backhand and serve over and over (one at each end) with a ball that is exactly at
/// the contact point at the contact moment.
/// </summary>
public static class CharacterLabScene
{
    public const string SceneName = "CharacterLab";

    public static void Build()
    {
        CourtScenery.BuildCourt(out var camera);
        camera.transform.position = new Vector3(2.2f, 3.1f, -20.5f);
        camera.transform.LookAt(new Vector3(0.2f, 1.0f, -11.5f));

        var looks = CharacterLook.instance;
        GameObject Dressed(string name, int look, bool human)
        {
            var c = CharacterFactory.Create(name);
            if (looks != null)
            {
                if (human) looks.SetPlayerLook(look, c);
                else looks.SetLook(look, c);
            }
            return c;
        }

        var idler = Dressed("Idler", 3, human: true);
        idler.transform.position = new Vector3(-3.4f, 0f, -12.6f);
        idler.transform.rotation = Mathf.Euler(0f, 20f, 0f);

        var runner = Dressed("Runner", 1, human: false);
        runner.AddComponent<LabRunner>().Init(new Vector3(-0.6f, 0f, -16.4f), 2.2f, 5.5f);

        var strafer = Dressed("Strafer", 4, human: false);
        strafer.AddComponent<LabStrafer>().Init(new Vector3(3.8f, 0f, -13.2f), 1.3f, 3f);

        var striker = Dressed("Striker", 0, human: true);
        striker.transform.position = new Vector3(0.3f, 0f, -12.4f);
        striker.AddComponent<LabStriker>().Init(firstStroke: 0.6f);

        var far = Dressed("FarStriker", 7, human: false);
        far.transform.position = new Vector3(-0.8f, 0f, 12.4f);
        far.transform.rotation = Mathf.Euler(0f, 180f, 0f);
        far.AddComponent<LabStriker>().Init(firstStroke: 0.2f);
    }
}

/// <summary>Runs laps round a circle, facing where it goes, telling the animator its speed.</summary>
public sealed class LabRunner : Component
{
    private Vector3 _centre;
    private float _radius, _speed, _angle;
    private Animator _animator = null!;

    public void Init(Vector3 centre, float radius, float speed)
    {
        _centre = centre;
        _radius = radius;
        _speed = speed;
        _animator = gameObject.GetComponent<Animator>()!;
        Place();
    }

    protected override void Update()
    {
        _angle += _speed / _radius * Time.deltaTime;
        Place();
        _animator.SetFloat(CharacterAnimation.SpeedFloat, Time.deltaTime > 0f ? _speed : 0f);
    }

    private void Place()
    {
        transform.position = _centre + new Vector3(MathF.Cos(_angle), 0f, MathF.Sin(_angle)) * _radius;
        transform.rotation = Mathf.LookRotation(new Vector3(-MathF.Sin(_angle), 0f, MathF.Cos(_angle)));
    }
}

/// <summary>Side-steps to and fro along the baseline, facing the net.</summary>
public sealed class LabStrafer : Component
{
    private Vector3 _centre;
    private float _halfWidth, _speed, _x, _direction = 1f;
    private Animator _animator = null!;

    public void Init(Vector3 centre, float halfWidth, float speed)
    {
        _centre = centre;
        _halfWidth = halfWidth;
        _speed = speed;
        _animator = gameObject.GetComponent<Animator>()!;
        transform.position = centre;
    }

    protected override void Update()
    {
        _x += _direction * _speed * Time.deltaTime;
        if (MathF.Abs(_x) > _halfWidth) { _x = Math.Clamp(_x, -_halfWidth, _halfWidth); _direction = -_direction; }
        transform.position = _centre + transform.right * _x;
        _animator.SetFloat(CharacterAnimation.StrafeSpeedFloat, Time.deltaTime > 0f ? _direction * _speed : 0f);
    }
}

/// <summary>
/// Plays forehand, backhand and serve in turn. The ball comes in to the contact point so that it is there exactly
/// when the racket is, then flies off towards the net; for the serve it sits in the left hand and is tossed.
/// </summary>
public sealed class LabStriker : Component
{
    private const float Pause = 0.9f;
    private const float IncomingTime = 0.9f;

    private Animator _animator = null!;
    private Transform _ball = null!, _palm = null!;
    private float _clock, _nextStroke;
    private int _strokeIndex;
    private CharacterSwingKind _kind;
    private float _strokeStart = float.NegativeInfinity;

    public void Init(float firstStroke)
    {
        _animator = gameObject.GetComponent<Animator>()!;
        _palm = transform.FindDeep(CharacterFactory.LeftFingerName)!;
        var ball = new GameObject(name + "Ball");
        ball.transform.localScale = new Vector3(0.067f);
        var r = ball.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMeshes.sphere;
        r.material = new Material(Color.FromHex("#E2F23A"));
        _ball = ball.transform;
        _nextStroke = firstStroke;
        _kind = CharacterSwingKind.Forehand;
    }

    protected override void Update()
    {
        _clock += Time.deltaTime;
        if (_clock >= _nextStroke) StartStroke();
        PlaceBall(_clock - _strokeStart);
    }

    private void StartStroke()
    {
        _kind = (CharacterSwingKind)(_strokeIndex++ % 3);
        _strokeStart = _clock;
        _animator.SetBool(CharacterAnimation.SwingFinishBool, true);
        _animator.SetTrigger(CharacterSwingTiming.Trigger(_kind));
        _nextStroke = _clock + CharacterSwing.Get(_kind).clip.length + Pause;
    }

    private Vector3 Contact => transform.TransformPoint(CharacterSwingTiming.ContactOffset(_kind));

    private void PlaceBall(float t)
    {
        float hit = CharacterSwingTiming.DelayTillHit(_kind);
        var towardsNet = transform.forward;
        if (_kind == CharacterSwingKind.Serve && t < hit)
        {
            const float release = 0.62f * CharacterSwingTiming.ServeTimeToPrepare;
            if (t < release) { _ball.position = _palm.position; return; }
            // Thrown up from the release point, falling back onto the contact point at the contact moment.
            var from = transform.TransformPoint(new Vector3(0.05f, 2.0f, 0.05f));
            _ball.position = Flight(from, Contact, hit - release, t - release);
            return;
        }
        if (t < hit)
        {
            var from = Contact + towardsNet * 9f + Vector3.UnitY * 0.2f;
            _ball.position = Flight(from, Contact, IncomingTime, t - hit + IncomingTime);
            return;
        }
        var to = Contact + towardsNet * 12f;
        _ball.position = Flight(Contact, to, 0.7f, t - hit);
    }

    /// <summary>A ball under gravity from <paramref name="from"/> reaching <paramref name="to"/> after <paramref name="duration"/>.</summary>
    private static Vector3 Flight(Vector3 from, Vector3 to, float duration, float t)
    {
        const float g = -9.81f;
        t = MathF.Max(t, 0f);
        var v = (to - from) / duration - new Vector3(0f, 0.5f * g * duration, 0f);
        return from + v * t + new Vector3(0f, 0.5f * g * t * t, 0f);
    }
}
