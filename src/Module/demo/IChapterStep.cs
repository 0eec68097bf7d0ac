namespace Quenmark.Careloom.Demo;

/// <summary>A chapter-menu entry as the demo timeline sees it: the step it stands for.</summary>
public interface IChapterStep
{
    /// <summary>The step of this entry.</summary>
    DemoChapterStepType ChapterStepType { get; }
}
