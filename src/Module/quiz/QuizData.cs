using Careloom.Platform;
using Careloom.Platform.Assets;
using Quenmark.Careloom.Quiz;

namespace Quenmark.Careloom.Data;

/// <summary>
/// The assessment's shared data asset: the authored equipment orders and correct answers, and the learner's current
/// answers, which stay for the life of the run (nothing of it is saved).
/// </summary>
public class QuizData : DataAsset
{
    /// <summary>One entry per equipment item of the donning sequence.</summary>
    public QuizEquipmentData[]? QuizDonningData;

    /// <summary>One entry per equipment item of the doffing sequence.</summary>
    public QuizEquipmentData[]? QuizDoffingData;

    /// <summary>Every authored question of group A (category "01").</summary>
    public QuizQuestionData[]? QuizQuestionsAData;

    /// <summary>Group B (category "02").</summary>
    public QuizQuestionData[]? QuizQuestionsBData;

    /// <summary>Group C (category "03").</summary>
    public QuizQuestionData[]? QuizQuestionsCData;

    /// <summary>Group D (category "04").</summary>
    public QuizQuestionData[]? QuizQuestionsDData;

    /// <summary>Group A's question panels in their drawn order, kept to resume interrupted questions.</summary>
    // Scene references: an asset file cannot hold them, and they belong to the run.
    [RuntimeOnly]
    public QuizQuestion[]? QuestionsA;

    [RuntimeOnly]
    public QuizQuestion[]? QuestionsB;

    [RuntimeOnly]
    public QuizQuestion[]? QuestionsC;

    [RuntimeOnly]
    public QuizQuestion[]? QuestionsD;
}
