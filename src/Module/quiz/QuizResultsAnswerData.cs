using Careloom.Platform.UI;

namespace Quenmark.Careloom.Quiz;

/// <summary>The summary button of one sequence or question on the results screen.</summary>
public class QuizResultsAnswerData
{
    public bool IsCorrect;

    public Image? ButtonImage;

    public Image? Arrow;

    public TextLabel? TextNumber;

    public TextLabel? TextDescription;
}
