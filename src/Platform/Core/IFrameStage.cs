namespace Careloom.Platform;

/// <summary>A system that runs once per frame in one <see cref="FrameStage"/> (see <see cref="World.AddSystem"/>).</summary>
public interface IFrameStage
{
    /// <summary>Runs the system for the current frame.</summary>
    void Run(World world);
}
