/*
 * Checks the quiz data that ships inside the main scene, loaded afresh into a test world each
 * time. Shipped takes it from the app data of the main controller, so the tests see what that
 * controller holds. They cover the correct orders for both exercises, which question fields are
 * filled, and what a reset leaves alone.
 */
using Careloom.Platform;
using Careloom.Testing;
using Quenmark.Careloom.Controllers;
using Quenmark.Careloom.Data;
using Quenmark.Careloom.Scene;

namespace Careloom.Module.Tests.Quiz;

public class QuizDataContentTests
{
    private static QuizData Shipped(TestWorld t)
    {
        var main = MainScene.Load(t.World);
        Assert.NotNull(main);
        var controller = t.World.FindFirst<MainController>(includeInactive: true)!;
        return controller.AppData.AssessmentData.QuizData ?? throw new InvalidOperationException("the main scene has no quiz data");
    }

    [Fact]
    public void The_shipped_orders_are_the_lesson_s_with_gloves_and_gown_interchangeable_when_taken_off()
    {
        using var t = TestWorld.Create();
        var quiz = Shipped(t);

        // Both lists keep this item order; the order numbers, counted from 0, say when each item
        // is due. Gown is (1, 0) and gloves (0, 1) when taken off, so either may go first and the
        // other second.
        string[] items = ["Hand Hygiene", "Gown", "KN95 Mask", "Goggles or Visor", "Gloves"];
        Assert.Equal(items, quiz.QuizDonningData!.Select(e => e.EquipmentName));
        Assert.Equal(items, quiz.QuizDoffingData!.Select(e => e.EquipmentName));
        Assert.Equal([(0, 0), (1, 1), (2, 2), (3, 3), (4, 4)], quiz.QuizDonningData!.Select(e => (e.PrimaryCorrectOrder, e.SecondaryCorrectOrder)));
        // Gloves, gown, hand hygiene, goggles or visor, mask; the first two either way round.
        Assert.Equal([(2, 2), (1, 0), (4, 4), (3, 3), (0, 1)], quiz.QuizDoffingData!.Select(e => (e.PrimaryCorrectOrder, e.SecondaryCorrectOrder)));
    }

    [Fact]
    public void The_question_groups_are_ready_and_the_run_time_records_are_not_content()
    {
        using var t = TestWorld.Create();
        var quiz = Shipped(t);
        Assert.All(new[] { quiz.QuizQuestionsAData, quiz.QuizQuestionsBData, quiz.QuizQuestionsCData, quiz.QuizQuestionsDData }, Assert.NotNull);
        Assert.All(new[] { quiz.QuestionsA, quiz.QuestionsB, quiz.QuestionsC, quiz.QuestionsD }, Assert.Null);
    }

    [Fact]
    public void Resetting_the_assessment_keeps_the_quiz_data_and_everything_in_it()
    {
        using var t = TestWorld.Create();
        var quiz = Shipped(t);
        var assessment = t.World.FindFirst<MainController>(includeInactive: true)!.AppData.AssessmentData;
        // Marks the gloves with a value a reset could lose; it must still be 3 afterwards.
        quiz.QuizDoffingData![4].CurrentOrder = 3;
        assessment.Reset();
        Assert.Same(quiz, assessment.QuizData);
        Assert.Equal(3, quiz.QuizDoffingData[4].CurrentOrder);
    }
}
