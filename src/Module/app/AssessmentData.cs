namespace Quenmark.Careloom.Data;

/// <summary>The assessment's shared state.</summary>
public class AssessmentData
{
    /// <summary>Index of the question on screen in the drawn list, kept for resuming.</summary>
    public int CurrentQuestion;

    /// <summary>Result of the last results screen.</summary>
    public bool HasPassed;

    /// <summary>An assessment screen is on.</summary>
    public bool IsAssessmentActive;

    /// <summary>The assessment was left for an AR recalibration and is to be resumed.</summary>
    public bool WasAssessmentInterrupted;

    /// <summary>The running assessment is the final one.</summary>
    public bool IsFinalAssessment;

    /// <summary>The quiz data asset.</summary>
    public QuizData? QuizData;

    /// <summary>Clears the run's values; <see cref="QuizData"/> stays.</summary>
    public void Reset()
    {
        CurrentQuestion = 0;
        HasPassed = false;
        IsAssessmentActive = false;
        WasAssessmentInterrupted = false;
        IsFinalAssessment = false;
    }
}
