using Quenmark.Careloom.Data;

namespace Careloom.ContentBuild.Recipes;

/// <summary>
/// The assessment's quiz data: the five equipment items of each sequence with their correct positions, and the four
/// question groups, empty until the questions are authored. Where each order comes from: content/quiz/NOTES.md.
/// </summary>
internal sealed class QuizDataRecipe : IContentRecipe
{
    /// <summary>In-build, because the main scene's shared data holds it.</summary>
    public const string QUIZ_DATA_PATH = "Quiz/QuizData.asset.json";

    /// <summary>
    /// The items in the order the screens list them; entry i of both sequences, of the selection screens and of the
    /// character's selection records is the same item.
    /// </summary>
    public static readonly IReadOnlyList<QuizItem> Items =
    [
        // Item, donning position, doffing position, doffing's second accepted position.
        new(QuizItem.HAND_HYGIENE, Donning: 0, Doffing: 2, DoffingAlso: 2),
        new("Gown", Donning: 1, Doffing: 1, DoffingAlso: 0),
        new("KN95 Mask", Donning: 2, Doffing: 4, DoffingAlso: 4),
        new("Goggles or Visor", Donning: 3, Doffing: 3, DoffingAlso: 3),
        // Gloves and gown come off in either order when they are removed together.
        new("Gloves", Donning: 4, Doffing: 0, DoffingAlso: 1),
    ];

    /// <summary>The question groups: category code and what the group asks about.</summary>
    public static readonly IReadOnlyList<(string Category, string Topic)> QuestionGroups =
    [
        ("01", "hand hygiene"),
        ("02", "donning"),
        ("03", "doffing"),
        ("04", "masks, eye protection and common mistakes"),
    ];

    public void Build(ContentOutput output)
    {
        var quiz = output.Asset<QuizData>(ContentTarget.InBuild, QUIZ_DATA_PATH, "QuizData");
        quiz.QuizDonningData = [.. Items.Select(i => Equipment(i.Name, i.Donning, i.Donning))];
        quiz.QuizDoffingData = [.. Items.Select(i => Equipment(i.Name, i.Doffing, i.DoffingAlso))];
        // Ready for the questions: each group's array exists, so the screens read an empty group rather than none.
        quiz.QuizQuestionsAData = [];
        quiz.QuizQuestionsBData = [];
        quiz.QuizQuestionsCData = [];
        quiz.QuizQuestionsDData = [];
    }

    private static QuizEquipmentData Equipment(string name, int primary, int secondary) => new()
    {
        EquipmentName = name,
        PrimaryCorrectOrder = primary,
        SecondaryCorrectOrder = secondary,
        CurrentOrder = 0,
    };
}
