using Regrip.Platform.Engine;

namespace Regrip.App.DatePicker;

/// <summary>One calendar cell; its press goes to the nearest panel above it.</summary>
public sealed class PickerCell : Component
{
    private DatePickerLayout? parent;

    /// <summary>Position among the panel's cells (creation order).</summary>
    public int Index => View.SiblingIndex;

    public void cellClicked()
    {
        parent = null;
        for (var v = View.Parent; v != null && parent == null; v = v.Parent)
            parent = v.GetComponent<DatePickerLayout>();
        parent?.cellClicked(this);
    }
}
