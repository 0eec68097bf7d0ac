namespace Quenmark.Careloom.Demo;

/// <summary>The fifteen steps of the demonstration; each has a step marker on the demo timeline.</summary>
public enum DemoChapterStepType
{
    None = 0,
    C1Intro = 1,
    C1S1 = 2,
    C1S2 = 3,
    C1S3 = 4,
    C1S4 = 5,
    C1S5 = 6,
    C1FinalCheck = 7,
    C2Intro = 8,
    C2S1 = 9,
    C2S2 = 10,
    C2S3 = 11,
    C2S4 = 12,
    C2S5 = 13,
    C2S6 = 14,
    C2Conclusion = 15,
}
