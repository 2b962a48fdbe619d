namespace Tennis.Game.Players.Character;

/// <summary>
/// A plain body for a player when no character template is given: a capsule-like figure with the racket held at
/// the forehand contact point and the left hand where the ball is held before a serve. Simulations use it too.
/// </summary>
public static class StandInCharacter
{
    public static GameObject Create()
    {
        var root = new GameObject("StandInPlayer");
        root.AddComponent<Animator>();
        Part(root.transform, "Player", PrimitiveMeshes.cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 1.5f, 0.3f), new Color(0.9f, 0.9f, 0.92f));
        Part(root.transform, "Head", PrimitiveMeshes.sphere, new Vector3(0f, 1.72f, 0f), new Vector3(0.26f), new Color(0.95f, 0.78f, 0.64f));

        var racket = new GameObject("Racket", root.transform);
        racket.transform.localPosition = new Vector3(1.1f, 0.96f, 0.24f);
        var centre = new GameObject("RacketCenter", racket.transform);
        Part(centre.transform, "Strings", PrimitiveMeshes.disc, Vector3.Zero, new Vector3(0.3f, 1f, 0.34f), new Color(0.2f, 0.2f, 0.25f))
            .transform.localRotation = Mathf.Euler(0f, 0f, 90f);

        var hand = new GameObject("Bip001 L Finger1", root.transform);
        hand.transform.localPosition = new Vector3(-0.35f, 1.1f, 0.25f);
        return root;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(color);
        return go;
    }
}
