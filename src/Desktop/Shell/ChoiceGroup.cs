namespace Careloom.Desktop.Shell;

/// <summary>A row of chips of which exactly one is chosen; tells its listener when the choice changes.</summary>
internal sealed class ChoiceGroup
{
    private readonly List<ChoiceChip> chips = [];

    public ChoiceGroup(Action<int>? changed = null) => Changed = changed;

    public Action<int>? Changed { get; set; }

    /// <summary>The chosen chip's index, or -1 when none is (a free code typed instead).</summary>
    public int Selected { get; private set; } = -1;

    public IReadOnlyList<ChoiceChip> Chips => chips;

    internal void Add(ChoiceChip chip)
    {
        chip.Index = chips.Count;
        chips.Add(chip);
        chip.Restyle(chip.Index == Selected);
    }

    /// <summary>Chooses chip <paramref name="index"/> (-1 for none); the listener hears of a change only.</summary>
    public void Select(int index, bool notify = true)
    {
        if (index < -1 || index >= chips.Count)
            index = -1;
        var changed = index != Selected;
        Selected = index;
        for (var i = 0; i < chips.Count; i++)
            chips[i].Restyle(i == index);
        if (changed && notify)
            Changed?.Invoke(index);
    }
}
