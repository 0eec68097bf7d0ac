namespace Careloom.ContentBuild.Recipes;

/// <summary>One equipment item of the assessment and its correct positions in each sequence (from 0).</summary>
internal sealed record QuizItem(string Name, int Donning, int Doffing, int DoffingAlso)
{
    /// <summary>The item the selection handles apart.</summary>
    public const string HAND_HYGIENE = "Hand Hygiene";
}
