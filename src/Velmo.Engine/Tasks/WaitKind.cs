/*
 * Selects the test by which FrameScheduler decides a wait is due.
 */
namespace Velmo.Engine.Tasks;

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    Delay,
    DelayRealtime,
    Until,
}
