namespace Tennis.Game.Multiplayer;

/// <summary>
/// Turns a polled message into a typed callback. Every body is read whether anyone listens or not, so the
/// buffer stays in step. A body holding values no honest peer sends (a tag other than 0 or 1, a position or time
/// that is not a finite number, a chat text longer than any phrase, an intro stamp that is not a number) reaches no
/// callback: the frame is refused, which the network logs and reports to its poller.
/// </summary>
public class StandardDeserializer : ZelNetworkDeserializer
{
    public Action<MBallTiming>? onBallTiming;
    public Action? onStartServe;
    public Action? onHandShake;
    /// <summary>Called with the type of every bodiless message handled here, before its own callback.</summary>
    public Action<int>? onAllActionMessages;
    public Action<MIntro>? onIntro;
    public Action<MHitBall>? onHitBall;
    public Action<MAwardPoint>? onAwardPoint;
    public Action<MServeFault>? onFaultServe;
    public Action<MText>? onText;

    public virtual void Deserialize(int type, ZelNetwork network)
    {
        switch ((ZelNetworkMessageType)type)
        {
            case ZelNetworkMessageType.StartServe:
                CallOnActionMessage(onStartServe, type);
                break;
            case ZelNetworkMessageType.HandShakeMessage:
                CallOnActionMessage(onHandShake, type);
                break;
            case ZelNetworkMessageType.Intro:
            {
                var intro = new MIntro { myName = "" };
                intro.Deserialize(network);
                Check(intro.Problem(), type);
                onIntro?.Invoke(intro);
                break;
            }
            case ZelNetworkMessageType.HitBall:
            {
                var hit = new MHitBall();
                hit.Deserialize(network);
                Check(hit.Problem(), type);
                onHitBall?.Invoke(hit);
                break;
            }
            case ZelNetworkMessageType.BallTiming:
            {
                var timing = new MBallTiming();
                timing.Deserialize(network);
                Check(timing.Problem(), type);
                onBallTiming?.Invoke(timing);
                break;
            }
            case ZelNetworkMessageType.AwardPoint:
            {
                var award = new MAwardPoint();
                award.Deserialize(network);
                Check(award.Problem(), type);
                onAwardPoint?.Invoke(award);
                break;
            }
            case ZelNetworkMessageType.TextMessage:
            {
                var text = new MText();
                text.Deserialize(network);
                Check(text.Problem(), type);
                onText?.Invoke(text);
                break;
            }
            case ZelNetworkMessageType.FoulServe:
            {
                var fault = new MServeFault();
                fault.Deserialize(network);
                Check(fault.Problem(), type);
                onFaultServe?.Invoke(fault);
                break;
            }
            default:
                // Types handled by the match itself; their (empty) bodies are skipped by the network.
                break;
        }
    }

    public void CallOnActionMessage(Action? action, int type)
    {
        onAllActionMessages?.Invoke(type);
        action?.Invoke();
    }

    private static void Check(string? problem, int type)
    {
        if (problem != null)
            throw new ZelNetworkFrameException(ZelFrameError.InvalidContent, (ZelNetworkMessageType)type + ": " + problem);
    }
}
