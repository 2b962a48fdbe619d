using System.Numerics;

namespace Tennis.Engine.Tests.UI;

/// <summary>Drives widgets the way a player would: presses, drags and taps at widgets' screen positions.</summary>
internal static class UITestKit
{
    public static void Frame(int n = 1) => HeadlessHost.Run(n);

    public static void Press(Vector2 at, int finger = 0) { Input.feed.SetPointer(finger, at, true); Frame(); }
    public static void Release(Vector2 at, int finger = 0) { Input.feed.SetPointer(finger, at, false); Frame(); }

    public static void Click(Vector2 at) { Press(at); Release(at); }
    public static void Click(UIWidget w) => Click(w.screenCenter);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and lets go.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
        {
            Input.feed.SetPointer(0, Vector2.Lerp(from, to, i / (float)steps), true);
            Frame();
        }
        if (release) Release(to);
    }

    public static UIButton Button(Transform parent, string name, Vector2 pos, int depth = 1, Action? onClick = null)
    {
        var b = UIBuild.Button(parent, name, "btn-green", name, pos, new Vector2(100, 50), onClick, depth: depth);
        return b;
    }
}
