using Careloom.Platform;

namespace Quenmark.Careloom.Quiz;

/// <summary>The detail view of one sequence or question on the results screen.</summary>
public class QuizResultsQuestionData
{
    public SceneObject? View;

    /// <summary>One per equipment item, parallel to the quiz data's items.</summary>
    public QuizResultsSelectionAnswerData[]? SelectionAnswers;

    /// <summary>One per answer option.</summary>
    public QuizResultsQuestionAnswerData[]? QuestionAnswers;
}
