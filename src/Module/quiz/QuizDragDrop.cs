using Careloom.Platform.UI;

namespace Quenmark.Careloom.Quiz;

/// <summary>One item of the drag-and-drop screen.</summary>
public class QuizDragDrop
{
    public string? ItemName;

    /// <summary>The draggable element.</summary>
    public Image? Item;

    public TextLabel? BadgeText;

    /// <summary>Being dragged, or gliding back after a drop.</summary>
    public bool IsGrabbed;
}
