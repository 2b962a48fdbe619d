using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game;

/// <summary>Builds the court the game is played on: the playing surface, the net, the surroundings, light and camera.</summary>
public static class CourtScenery
{
    public static void BuildMenuScene() => BuildCourt(out _);

    public static void BuildMatchScene() => BuildCourt(out _);

    public static Table BuildCourt(out Camera camera)
    {
        var tableObject = new GameObject("Table");
        var table = tableObject.AddComponent<Table>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(50f, -30f, 0f);

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        camObject.transform.position = new Vector3(0f, 7.5f, -22f);
        camObject.transform.LookAt(new Vector3(0f, 0f, -1f));
        return table;
    }
}
