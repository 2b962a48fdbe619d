namespace Tennis.Game.MatchUI;

/// <summary>
/// The sparks of a perfect stroke: a small pool of bursts reused in turn. Each burst is a bright flash turned
/// towards the camera and a spray of glittering diamonds that fly out, fall a little and fade, in game time.
/// </summary>
public sealed class SparkPool : Component
{
    public const int DefaultSize = 4;

    public readonly List<SparkBurst> bursts = new();
    private int _next;

    public static SparkPool Create(Transform? parent, int size = DefaultSize)
    {
        var go = new GameObject("Sparks", parent);
        var pool = go.AddComponent<SparkPool>();
        for (int i = 0; i < Math.Max(1, size); i++) pool.bursts.Add(SparkBurst.Create(go.transform, i));
        return pool;
    }

    /// <summary>Fires the next burst of the pool at <paramref name="position"/>, the oldest one if all are busy.</summary>
    public SparkBurst? Place(Vector3 position)
    {
        if (bursts.Count == 0 || !IsFinite(position)) return null;
        var burst = bursts[_next % bursts.Count];
        _next = (_next + 1) % bursts.Count;
        burst.Fire(position);
        return burst;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>One spark burst: a flash and a spray of diamonds.</summary>
public sealed class SparkBurst : Component
{
    public const float Lifetime = 0.75f;
    private const int Particles = 14;
    private const float Gravity = 6f;

    private static readonly Color[] Tints =
    {
        new(1f, 0.97f, 0.75f), new(1f, 0.85f, 0.3f), new(1f, 1f, 1f), new(0.75f, 1f, 0.5f),
    };

    private readonly List<MeshRenderer> _particles = new();
    private readonly List<Vector3> _velocities = new();
    private MeshRenderer? _flash;
    private float _age;

    public bool isPlaying => gameObject.activeSelf;
    public float age => _age;

    public static SparkBurst Create(Transform parent, int index)
    {
        var go = new GameObject("Burst" + index, parent);
        var burst = go.AddComponent<SparkBurst>();
        var flash = new GameObject("Flash", go.transform).AddComponent<MeshRenderer>();
        flash.mesh = HudMeshes.card;
        flash.material = new Material(new Color(1f, 0.95f, 0.7f)) { mainTexture = HudSprites.glowTexture, unlit = true, transparent = true, castsShadow = false };
        flash.sortingOrder = 30;
        burst._flash = flash;
        for (int i = 0; i < Particles; i++)
        {
            var p = new GameObject("Spark" + i, go.transform).AddComponent<MeshRenderer>();
            p.mesh = HudMeshes.diamond;
            p.material = new Material(Tints[i % Tints.Length]) { unlit = true, transparent = true, castsShadow = false };
            p.sortingOrder = 31;
            burst._particles.Add(p);
            burst._velocities.Add(Vector3.Zero);
        }
        go.SetActive(false);
        return burst;
    }

    public void Fire(Vector3 position)
    {
        transform.position = position;
        _age = 0f;
        for (int i = 0; i < _particles.Count; i++)
        {
            // Evenly round a ring with a fixed scatter of heights and speeds: a star shape without drawing on the
            // game's random numbers, which belong to play.
            float a = (i + 0.35f * MathF.Sin(i * 2.4f)) / _particles.Count * MathF.PI * 2f;
            float up = 0.35f + 0.55f * MathF.Sin(i * 1.7f);
            float speed = 3.2f + 1f * MathF.Cos(i * 3.1f);
            _velocities[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a))) * speed;
            _particles[i].transform.localPosition = Vector3.Zero;
        }
        gameObject.SetActive(true);
        Sample();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= Lifetime) { gameObject.SetActive(false); return; }
        for (int i = 0; i < _particles.Count; i++)
        {
            var v = _velocities[i];
            v.Y -= Gravity * dt;
            v *= MathF.Max(0f, 1f - 2.5f * dt);
            _velocities[i] = v;
            _particles[i].transform.localPosition += v * dt;
        }
        Sample();
    }

    private void Sample()
    {
        float f = Mathf.Clamp01(_age / Lifetime);
        float fade = 1f - f * f;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            float size = 0.2f * (1f - 0.6f * f);
            p.transform.localScale = new Vector3(size * 0.6f, size * 1.4f, size * 0.6f);
            p.transform.localRotation = Mathf.Euler(0f, _age * 540f + i * 40f, 0f);
            p.material.color = p.material.color.WithAlpha(fade);
        }
        if (_flash == null) return;
        float flash = f < 0.15f ? f / 0.15f : MathF.Max(0f, 1f - (f - 0.15f) / 0.45f);
        float s = 0.6f + 1.4f * MathF.Sqrt(f);
        _flash.transform.localScale = new Vector3(s, s, 1f);
        _flash.material.color = _flash.material.color.WithAlpha(flash);
        var cam = Camera.main;
        if (cam != null)
        {
            var toCamera = cam.transform.position - transform.position;
            if (toCamera.LengthSquared() > 1e-8f) _flash.transform.rotation = Mathf.LookRotation(-toCamera, cam.transform.up);
        }
    }
}
