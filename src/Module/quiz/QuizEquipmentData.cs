namespace Quenmark.Careloom.Data;

/// <summary>One equipment item of one sequence: its correct positions and the position the learner gave it (all from 0).</summary>
public class QuizEquipmentData
{
    public string? EquipmentName;

    public int PrimaryCorrectOrder;

    /// <summary>A second accepted position; the scoring reads it for the doffing sequence only.</summary>
    public int SecondaryCorrectOrder;

    public int CurrentOrder;
}
