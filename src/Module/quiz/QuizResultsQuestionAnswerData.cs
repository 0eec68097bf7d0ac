using Careloom.Platform.UI;

namespace Quenmark.Careloom.Quiz;

/// <summary>One answer option in a question's detail view.</summary>
public class QuizResultsQuestionAnswerData
{
    public Image? Background;

    public Image? Badge;

    public TextLabel? Text;
}
