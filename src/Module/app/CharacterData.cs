using Careloom.Platform;
using Quenmark.Careloom.Character;

namespace Quenmark.Careloom.Data;

/// <summary>The placed character, its template and the authored placement values.</summary>
public class CharacterData
{
    /// <summary>The instantiated character; none before placement.</summary>
    public SceneObject? CurrentCharacterObject;

    /// <summary>The character's controller.</summary>
    public NurseController? NurseController;

    /// <summary>Uniform scale of a character placed in AR mode.</summary>
    public float DefaultScale = 0.5f;

    /// <summary>Smallest uniform scale pinch-scaling allows.</summary>
    public float MinScale = 0.25f;

    /// <summary>The character template the placement instantiates.</summary>
    public SceneObject? CharacterTemplate;

    /// <summary>World x of the character in non-AR mode with the intro look, in metres.</summary>
    public float NonARXPosition;

    /// <summary>World x of the character in non-AR mode with the clean look, in metres.</summary>
    public float NonARXPositionQuiz;

    /// <summary>World y of the character placed in non-AR mode, in metres.</summary>
    public float NonARYPosition;

    /// <summary>World z of the character placed in non-AR mode, in metres.</summary>
    public float NonARZPosition;

    /// <summary>Local x of the intersection box in the idle position.</summary>
    public float IntersectIdleX;

    /// <summary>Local x of the intersection box for the demonstration's exit steps.</summary>
    public float IntersectExitX;

    /// <summary>Forgets the controller and destroys the placed character (it goes at the end of the frame).</summary>
    public void Reset()
    {
        NurseController = null;
        var character = CurrentCharacterObject;
        if (character.Exists())
            character.World?.Destroy(character);
        CurrentCharacterObject = null;
    }

    /// <summary>The intro look, with every body mesh shown again.</summary>
    public void SetBeardLook()
    {
        if (!NurseController.Exists())
            return;
        NurseController.ToggleBeardLook();
        NurseController.EnableAllCharacterMeshes();
    }

    /// <summary>The assessment look.</summary>
    public void SetCleanLook()
    {
        if (NurseController.Exists())
            NurseController.ToggleCleanLook();
    }

    /// <summary>The look at the end of the demonstration.</summary>
    public void SetDemoEndLook()
    {
        if (NurseController.Exists())
            NurseController.ToggleDemoEnd();
    }
}
