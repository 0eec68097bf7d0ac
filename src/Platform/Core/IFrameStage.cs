namespace Careloom.Platform;

/// <summary>A system that runs at a fixed point of the frame (tweens, rendering).</summary>
public interface IFrameStage
{
    /// <summary>Runs the stage for the current frame.</summary>
    void Run(World world);
}
