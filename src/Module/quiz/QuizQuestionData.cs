namespace Quenmark.Careloom.Data;

/// <summary>One authored question and the learner's answer to it.</summary>
public class QuizQuestionData
{
    /// <summary>Unique in its group; matches <c>QuizQuestion.QuestionNumber</c>.</summary>
    public string? QuestionNumber;

    /// <summary>"01" (A), "02" (B), "03" (C) or "04" (D).</summary>
    public string? QuestionCategory;

    public int CorrectAnswerIndex;

    /// <summary>One flag per option: its toggle was on when the learner confirmed the question.</summary>
    public bool[]? Answers;

    /// <summary>Drawn and confirmed since the questions screen last started afresh.</summary>
    public bool IsResultsEnabled;
}
