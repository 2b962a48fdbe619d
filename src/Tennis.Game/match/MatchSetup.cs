using Tennis.Game.Physics;
using Tennis.Game.Players;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Match;

/// <summary>Assembles the match objects the way the match scene authors them: the controller with its court, ball trail and sounds.</summary>
public static class MatchSetup
{
    /// <summary>The animated tennis player every match character is made from.</summary>
    public static readonly ObjectTemplate Character = new("Character", () => CharacterFactory.Create());

    /// <summary>
    /// Builds a controller of type <typeparamref name="T"/> on the court, configured before it wakes (as authored
    /// fields are), then activates it: its creation runs at once and creates the ball and the players.
    /// </summary>
    public static T CreateController<T>(Table table, Action<T>? configure = null) where T : MatchController, new()
    {
        var controller = PrepareController(table, configure);
        Activate(controller);
        return controller;
    }

    /// <summary>The controller with its authored fields, still asleep: activating its object starts the match.</summary>
    public static T PrepareController<T>(Table table, Action<T>? configure = null) where T : MatchController, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var controller = go.AddComponent<T>();
        controller.table = table;
        controller.racketHit = Resources.Load<AudioClip>("Sounds/racket-hit");
        controller.cheerGood = Resources.Load<AudioClip>("Sounds/cheer-good");
        controller.cheerBad = Resources.Load<AudioClip>("Sounds/cheer-bad");
        controller.excitement = Resources.Load<AudioClip>("Sounds/excitement");
        controller.ambience = go.AddComponent<AudioSource>();
        controller.crowd = new GameObject("Crowd", go.transform).AddComponent<AudioSource>();
        controller.crowd.clip = Resources.Load<AudioClip>("Sounds/crowd-loop");
        controller.crowd.loop = true;
        controller.crowd.playOnAwake = true;

        var follower = new GameObject("BallTrail", go.transform).AddComponent<PositionFollower>();
        follower.match = controller;
        controller.trail = follower;
        configure?.Invoke(controller);
        return controller;
    }

    /// <summary>Wakes a prepared controller: the ball and the players are created now.</summary>
    public static void Activate(MatchController controller)
    {
        controller.gameObject.SetActive(true);
        var follower = controller.trail;
        if (follower?.TrackedTransform != null) follower.myTrailRenderer = follower.TrackedTransform.gameObject.GetComponent<TrailRenderer>();
    }

    /// <summary>A character from the match's template (a plain stand-in body without one) carrying a player of type <typeparamref name="TPlayer"/>.</summary>
    public static TPlayer CreatePlayer<TPlayer>(MatchController match, string name) where TPlayer : PlayerBase, new()
    {
        var body = match.characterTemplate?.Instantiate() ?? StandInCharacter.Create();
        body.name = name;
        if (body.GetComponent<AudioSource>() == null) body.AddComponent<AudioSource>();
        return body.AddComponent<TPlayer>();
    }
}
