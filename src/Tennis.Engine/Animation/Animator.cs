namespace Tennis.Engine;

/// <summary>
/// Drives a character from named parameters: triggers (one-shot), bools, floats and integers. A controller
/// (the character's animation logic) reads them each frame; without one the parameters are simply kept.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly HashSet<string> _triggers = new();

    /// <summary>Playback speed of the animation, 1 normal.</summary>
    public float speed = 1f;
    public IAnimatorController? controller;

    /// <summary>Every trigger set, in order, for tests and tools.</summary>
    public event Action<string>? triggerSet;

    public void SetTrigger(string name) { _triggers.Add(name); triggerSet?.Invoke(name); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    /// <summary>Reads and clears a trigger: how a controller reacts to it once.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    protected override void Update() => controller?.Tick(this, Time.deltaTime * speed);
}

/// <summary>The animation logic of one character: reads the animator's parameters and poses the body.</summary>
public interface IAnimatorController
{
    void Tick(Animator animator, float deltaTime);
}
