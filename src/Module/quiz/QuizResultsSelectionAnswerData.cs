using Careloom.Platform.UI;

namespace Quenmark.Careloom.Quiz;

/// <summary>One equipment item in a sequence's detail view.</summary>
public class QuizResultsSelectionAnswerData
{
    public Image? Item;

    public Image? Badge;

    public Image? BadgeImage;
}
