using Rollway.Engine.Input;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// The frame times the window hands the game: the measured time in whole steps of <see cref="InputTrack.DeltaQuantum"/>
/// (a tenth of a millisecond), the part left over carried to the next frame so game time keeps pace with the clock. A
/// recorded run's frame time then costs a few bits a frame instead of four bytes.
/// </summary>
internal sealed class FrameTimeSteps
{
    private double carry;

    public float Next(double measuredSeconds)
    {
        double total = Math.Max(0, measuredSeconds) + carry;
        long steps = (long)Math.Round(total / InputTrack.DeltaQuantum);
        carry = total - (steps * InputTrack.DeltaQuantum);
        return InputTrack.FromSteps(steps);
    }
}
