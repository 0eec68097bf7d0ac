namespace Quenmark.Careloom.Quiz;

/// <summary>The results view of one sequence or question: its detail view and its summary button.</summary>
public class QuizResultsData
{
    public QuizResultsQuestionData? Question;

    public QuizResultsAnswerData? Answer;
}
