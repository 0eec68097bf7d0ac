using Careloom.Platform;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Quiz;

/// <summary>The scene's record of one question panel.</summary>
public class QuizQuestion
{
    /// <summary>Position in its group's authored array, used to re-bind saved records to a new scene.</summary>
    public int Index;

    public string? QuestionNumber;

    public string? QuestionCategory;

    public SceneObject? QuestionObject;

    /// <summary>One toggle per answer option, in option order.</summary>
    public Toggle?[]? AnswerToggles;

    public SceneObject? NextButton;

    public SceneObject? ResultsButton;
}
