namespace Tennis.Game.Players.Character;

/// <summary>
/// A keyframed body motion. Keys are joined by cubic curves through the neighbouring keys, so the body keeps its
/// speed through a key (a racket passes the contact key at full swing speed) and lands on every key exactly.
/// </summary>
public sealed class CharacterClip
{
    private readonly float[] _times;
    private readonly CharacterPose[] _keys;

    public CharacterClip(IReadOnlyList<(float time, CharacterPose pose)> keys)
    {
        if (keys.Count == 0) throw new ArgumentException("A clip needs at least one key", nameof(keys));
        _times = keys.Select(k => k.time).ToArray();
        _keys = keys.Select(k => k.pose.Clone()).ToArray();
        // Neighbouring rotations on the same side of the sphere, so the curves take the short way round.
        for (int k = 1; k < _keys.Length; k++)
            for (int j = 0; j < CharacterSkeleton.JointCount; j++)
                if (Quaternion.Dot(_keys[k].rotations[j], _keys[k - 1].rotations[j]) < 0f)
                    _keys[k].rotations[j] = Quaternion.Negate(_keys[k].rotations[j]);
    }

    public float length => _times[^1];
    public int keyCount => _keys.Length;
    public float KeyTime(int index) => _times[index];

    /// <summary>Writes the pose at time <paramref name="t"/> (clamped to the clip) into <paramref name="into"/>.</summary>
    public void Sample(float t, CharacterPose into)
    {
        if (_keys.Length == 1 || t <= _times[0]) { into.CopyFrom(_keys[0]); return; }
        if (t >= length) { into.CopyFrom(_keys[^1]); return; }
        int i = 0;
        while (t >= _times[i + 1]) i++;
        int i0 = Math.Max(i - 1, 0), i1 = i, i2 = i + 1, i3 = Math.Min(i + 2, _keys.Length - 1);
        float t0 = _times[i0], t1 = _times[i1], t2 = _times[i2], t3 = _times[i3];
        float h = t2 - t1;
        float s = (t - t1) / h;
        if (s <= 0f) { into.CopyFrom(_keys[i1]); return; }

        var (h00, h10, h01, h11) = Hermite(s);
        // Tangents scaled to this segment; an end key has a flat tangent on its open side.
        float m1 = i0 == i1 ? 0f : h / (t2 - t0);
        float m2 = i3 == i2 ? 0f : h / (t3 - t1);
        CharacterPose a = _keys[i0], b = _keys[i1], c = _keys[i2], d = _keys[i3];

        into.hips = h00 * b.hips + h10 * m1 * (c.hips - a.hips) + h01 * c.hips + h11 * m2 * (d.hips - b.hips);
        for (int j = 0; j < CharacterSkeleton.JointCount; j++)
        {
            Vector4 qa = V(a.rotations[j]), qb = V(b.rotations[j]), qc = V(c.rotations[j]), qd = V(d.rotations[j]);
            var q = h00 * qb + h10 * m1 * (qc - qa) + h01 * qc + h11 * m2 * (qd - qb);
            into.rotations[j] = Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
        }
        into.leftFoot = Foot(a.leftFoot, b.leftFoot, c.leftFoot, d.leftFoot, s, m1, m2);
        into.rightFoot = Foot(a.rightFoot, b.rightFoot, c.rightFoot, d.rightFoot, s, m1, m2);
    }

    private static FootPlacement Foot(FootPlacement a, FootPlacement b, FootPlacement c, FootPlacement d, float s, float m1, float m2)
    {
        var (h00, h10, h01, h11) = Hermite(s);
        float F(float fa, float fb, float fc, float fd) => h00 * fb + h10 * m1 * (fc - fa) + h01 * fc + h11 * m2 * (fd - fb);
        return new FootPlacement
        {
            ankle = new Vector3(F(a.ankle.X, b.ankle.X, c.ankle.X, d.ankle.X),
                                MathF.Max(F(a.ankle.Y, b.ankle.Y, c.ankle.Y, d.ankle.Y), CharacterSkeleton.AnkleHeight),
                                F(a.ankle.Z, b.ankle.Z, c.ankle.Z, d.ankle.Z)),
            yaw = F(a.yaw, b.yaw, c.yaw, d.yaw),
            pitch = F(a.pitch, b.pitch, c.pitch, d.pitch),
        };
    }

    private static (float, float, float, float) Hermite(float s)
    {
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1, s3 - 2 * s2 + s, -2 * s3 + 3 * s2, s3 - s2);
    }

    private static Vector4 V(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
