namespace Tennis.Game.Players.Character;

/// <summary>
/// The character's animation logic, reading the animator's parameters every frame: stances ("Idle",
/// "WaitingForServe", "ServeIdle"), strokes ("Forehand", "Backhand", "ThrowBallInAir", held at their prepare
/// time until "SwingFinish"), and movement ("Speed" runs, "StrafeSpeed" side-steps, the back bools back-pedal).
/// A stroke's clock starts at the moment its trigger was set, so the racket meets the ball exactly on time
/// whichever of the player and the animator updates first in a frame.
/// </summary>
public sealed class CharacterAnimation : IAnimatorController
{
    public const string IdleTrigger = "Idle";
    public const string WaitingForServeTrigger = "WaitingForServe";
    public const string ServeIdleTrigger = "ServeIdle";
    public const string SwingFinishBool = "SwingFinish";
    public const string SpeedFloat = "Speed";
    public const string StrafeSpeedFloat = "StrafeSpeed";
    public const string LeftBool = "Left", RightBool = "Right", LeftBackBool = "LeftBack", RightBackBool = "RightBack";
    public const string ForwardBool = "Forward", BackBool = "Back";

    private const float StanceCrossFade = 0.2f;
    private const float SwingBlendIn = 0.1f;
    private const float SwingBlendOut = 0.25f;
    /// <summary>Below this (m/s) the character is standing.</summary>
    private const float MovingThreshold = 0.05f;

    private readonly Animator _animator;
    private readonly CharacterRig _rig;
    private readonly CharacterLocomotion _locomotion = new();
    private readonly List<(string name, float time)> _pending = new();
    private readonly CharacterPose _output = new(), _from = new(), _target = new();
    private CharacterSwing? _swing;
    private float _swingTime;
    private float _fadeTime, _fadeLength;

    public CharacterAnimation(Animator animator, CharacterRig rig)
    {
        _animator = animator;
        _rig = rig;
        animator.triggerSet += Remember;
        _locomotion.Update(0f, CharacterGait.Still, 0f, 0f, _output);
        _rig.ApplyPose(_output);
    }

    /// <summary>
    /// A trigger already waiting is not queued again: the animator holds each trigger once, so only the first
    /// entry of a name could consume it. A trigger set every frame while the animator is not ticking would
    /// otherwise grow the queue without end.
    /// </summary>
    private void Remember(string name)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].name == name) return;
        _pending.Add((name, Time.time));
    }

    /// <summary>The stroke being played, or null while standing or moving.</summary>
    public CharacterSwingKind? currentSwing => _swing?.kind;
    /// <summary>Seconds into the current stroke.</summary>
    public float swingTime => _swingTime;
    public CharacterLocomotion.Stance stance => _locomotion.stance;
    public CharacterGait gait => _locomotion.gait;

    public void Tick(Animator animator, float deltaTime)
    {
        float dt = MathF.Max(deltaTime, 0f);
        float strokeAdvance = dt;
        foreach (var (name, time) in _pending)
        {
            if (!animator.ConsumeTrigger(name)) continue;
            // Game time since the trigger, as this animator plays it; a trigger from this frame starts at zero.
            float since = Math.Clamp((Time.time - time) * animator.speed, 0f, dt);
            if (StartStroke(name)) strokeAdvance = since;
            else EnterStance(name);
        }
        _pending.Clear();

        if (_swing != null) AdvanceStroke(animator, strokeAdvance);
        else AdvanceLocomotion(animator, dt);
        _rig.ApplyPose(_output);
    }

    private bool StartStroke(string trigger)
    {
        CharacterSwingKind? kind = trigger switch
        {
            CharacterSwingTiming.ForehandTrigger => CharacterSwingKind.Forehand,
            CharacterSwingTiming.BackhandTrigger => CharacterSwingKind.Backhand,
            CharacterSwingTiming.ServeTrigger => CharacterSwingKind.Serve,
            _ => null,
        };
        if (kind == null) return false;
        _swing = CharacterSwing.Get(kind.Value);
        _swingTime = 0f;
        _from.CopyFrom(_output);
        return true;
    }

    private void EnterStance(string trigger)
    {
        CharacterLocomotion.Stance? stance = trigger switch
        {
            IdleTrigger => CharacterLocomotion.Stance.Ready,
            WaitingForServeTrigger => CharacterLocomotion.Stance.Receive,
            ServeIdleTrigger => CharacterLocomotion.Stance.Serve,
            _ => null,
        };
        if (stance == null) return;
        _locomotion.stance = stance.Value;
        _swing = null;
        BeginFade(StanceCrossFade);
    }

    private void BeginFade(float length)
    {
        _from.CopyFrom(_output);
        _fadeTime = 0f;
        _fadeLength = length;
    }

    private void AdvanceStroke(Animator animator, float advance)
    {
        var swing = _swing!;
        float hold = swing.timeToPrepare;
        float next = _swingTime + advance;
        // Without "SwingFinish" the stroke waits at its prepare time: the racket stays back, ready to strike.
        if (!animator.GetBool(SwingFinishBool) && _swingTime <= hold && next > hold) next = hold;
        _swingTime = next;

        if (_swingTime >= swing.clip.length)
        {
            _swing = null;
            _locomotion.stance = CharacterLocomotion.Stance.Ready;
            swing.clip.Sample(swing.clip.length, _output);
            BeginFade(SwingBlendOut);
            AdvanceLocomotion(animator, 0f);
            return;
        }
        swing.clip.Sample(_swingTime, _target);
        // Blending in from wherever the body was; complete long before any contact key.
        _output.SetBlend(_from, _target, Mathf.SmoothStep(0f, 1f, _swingTime / SwingBlendIn));
    }

    private void AdvanceLocomotion(Animator animator, float dt)
    {
        var (gait, pace, lateral) = ReadMovement(animator);
        _locomotion.Update(dt, gait, pace, lateral, _target);
        _fadeTime += dt;
        if (_fadeTime < _fadeLength) _output.SetBlend(_from, _target, Mathf.SmoothStep(0f, 1f, _fadeTime / _fadeLength));
        else _output.CopyFrom(_target);
    }

    /// <summary>Which way the character moves and how fast (m/s); lateral is + to its right.</summary>
    private static (CharacterGait gait, float pace, float lateral) ReadMovement(Animator a)
    {
        float speed = Sanitise(a.GetFloat(SpeedFloat));
        float strafe = Sanitise(a.GetFloat(StrafeSpeedFloat));
        bool left = a.GetBool(LeftBool) || a.GetBool(LeftBackBool);
        bool right = a.GetBool(RightBool) || a.GetBool(RightBackBool);
        bool back = a.GetBool(BackBool) || a.GetBool(LeftBackBool) || a.GetBool(RightBackBool);
        float pace = MathF.Max(MathF.Abs(speed), MathF.Abs(strafe));
        float lateral = right ? 1f : left ? -1f : MathF.Sign(strafe);

        if (back && pace > MovingThreshold) return (CharacterGait.BackPedal, pace, lateral);
        if (MathF.Abs(strafe) > MovingThreshold || ((left || right) && pace > MovingThreshold)) return (CharacterGait.Strafe, pace, lateral);
        if (speed > MovingThreshold || a.GetBool(ForwardBool)) return (CharacterGait.Run, pace, 0f);
        return (CharacterGait.Still, 0f, 0f);
    }

    private static float Sanitise(float v) => float.IsFinite(v) ? Math.Clamp(v, -50f, 50f) : 0f;
}
