using Careloom.Platform;

namespace Quenmark.Careloom.Character;

public partial class NurseController
{
    /// <summary>The intro look; in non-AR mode she stands at the intro's place.</summary>
    public void ToggleBeardLook()
    {
        SetLook(DEMO_END, CLEAN_LOOK, INTRO_LOOK);
        ResetArms();
        if (appData is not null)
            MoveCharacterPositionX(appData.CharacterData.NonARXPosition);
    }

    /// <summary>The assessment look; in non-AR mode she stands at the assessment's place.</summary>
    public void ToggleCleanLook()
    {
        SetLook(DEMO_END, INTRO_LOOK, CLEAN_LOOK);
        ResetArms();
        if (appData is not null)
            MoveCharacterPositionX(appData.CharacterData.NonARXPositionQuiz);
    }

    /// <summary>The look at the end of the demonstration.</summary>
    public void ToggleDemoEnd()
    {
        SetLook(CLEAN_LOOK, INTRO_LOOK, DEMO_END);
        ResetArms();
    }

    // An animator whose object is inactive would not play the change, so its parameters are left as they are.
    private void SetLook(string clearFirst, string clearSecond, string set)
    {
        if (!Animator.Exists() || !Animator.SceneObject.ActiveInHierarchy)
            return;
        Animator.SetBool(clearFirst, false);
        Animator.SetBool(clearSecond, false);
        Animator.SetBool(set, true);
    }

    // In AR mode she stays where the user put her.
    private void MoveCharacterPositionX(float x)
    {
        if (appData is null || appData.ARData.IsARSupported)
            return;
        var position = Transform.Position;
        Transform.Position = position with { X = x };
    }
}
