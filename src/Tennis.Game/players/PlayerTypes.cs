namespace Tennis.Game.Players;

public partial class PlayerBase
{
    public enum SwingType { Forehand = 0, Backhand = 1, Serve = 2 }

    /// <summary>How the character animates a move.</summary>
    public enum MoveType { Run = 0, Strafe = 1, Back = 2 }

    /// <summary>A player's plan for returning one incoming ball, made when the opponent strikes it.</summary>
    public sealed class ShotParameters
    {
        public float contactTime;
        public Vector3 ballAimPosition;
        public Vector3 myPositionForAim;
        public SwingType chosenSwing;
        public bool canShoot = true;
        public bool canReachInTime;
        public float timeToMoveToPosition;
        public bool swingStarted;
        public float ballPossesionTime;
        public bool needsToJump;
        public float jumpTime;
        public float jumpVelocityY;
        public bool jumped;
        public float timeWhenShouldStartSwipe;
        public bool isIn;

        /// <summary>Back to a new plan, for reuse.</summary>
        public ShotParameters Clear()
        {
            contactTime = timeToMoveToPosition = ballPossesionTime = jumpTime = jumpVelocityY = timeWhenShouldStartSwipe = 0f;
            ballAimPosition = myPositionForAim = default;
            chosenSwing = default;
            canShoot = true;
            canReachInTime = swingStarted = needsToJump = jumped = isIn = false;
            return this;
        }
    }
}

/// <summary>One swing kind: where the ball is met relative to the feet, its trigger, and its timing.</summary>
public struct SwingDescription
{
    /// <summary>From the player's root (feet) to the ball at the contact moment.</summary>
    public Vector3 displace;
    public string paramName;
    /// <summary>From the start of the swing animation to the contact.</summary>
    public float delayTillHit;
    /// <summary>From the start of the swing animation to the moment the swing may complete.</summary>
    public float timeToPrepare;

    public SwingDescription(Vector3 displace, string paramName, float delayTillHit, float timeToPrepare)
    {
        this.displace = displace;
        this.paramName = paramName;
        this.delayTillHit = delayTillHit;
        this.timeToPrepare = timeToPrepare;
    }
}
