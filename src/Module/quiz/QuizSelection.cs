using Careloom.Platform;
using Careloom.Platform.UI;

namespace Quenmark.Careloom.Quiz;

/// <summary>The scene's record of one item of the selection screen, with the parts of the character that show it.</summary>
public class QuizSelection
{
    /// <summary>The item's name; "Hand Hygiene" is handled apart by the selection.</summary>
    public string? ItemName;

    public SceneObject? UnselectedImage;

    public SceneObject? SelectedImage;

    /// <summary>The parts of the character that show the item worn.</summary>
    public SceneObject?[]? CharacterItems;

    /// <summary>The parts of the character shown while the item is not worn.</summary>
    public SceneObject?[]? DeselectItems;

    /// <summary>The order badge, scaled between 0 and 1.</summary>
    public RectTransform? Badge;

    public TextLabel? BadgeText;

    /// <summary>The doffing sequence's cross badge, shown while the item is selected as taken off.</summary>
    public SceneObject? DoffingXBadge;

    public bool IsActive;

    public bool HasAnimationReaction;

    /// <summary>The character animator's bool parameter that plays the item's reaction.</summary>
    public string? ReactionString;
}
